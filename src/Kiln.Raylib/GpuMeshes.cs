/*
 * Keeps one GpuMesh per game mesh, so a mesh is checked and uploaded through one entry for as long
 * as it is in use. For each mesh, Track comes first: it finds or makes the entry, stamps the time
 * and runs Check on a new version. Prepare then relies on that verdict and lets Upload either
 * rewrite the existing buffers or load larger ones. ReleaseUnused drops entries whose stamp is too
 * old, and Dispose drops the rest. The scratch arrays are shared by all uploads and hold data only
 * until the next one.
 */
using System.Runtime.InteropServices;
using KilnMesh = Kiln.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The GPU copies of the game's meshes: uploaded on the main thread when their version changes
/// (rewritten in place when they fit, else replaced) and released when nothing has used them for a while.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    /// <summary>Indices are 16-bit, so a mesh may hold at most this many vertices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>
    /// Keyed by object identity, so two meshes with the same content still get separate buffers.
    /// </summary>
    private readonly Dictionary<KilnMesh, GpuMesh> _entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and emptied within ReleaseUnused; kept as a field so the list's storage is reused.
    /// </summary>
    private readonly List<KilnMesh> _expired = [];
    /// <summary>
    /// The scratch arrays only grow, so they can be longer than the current mesh needs and must be
    /// sliced before use.
    /// </summary>
    private ushort[] _indices = [];
    private float[] _noUv = [];
    private float[] _upNormals = [];

    public int Count => _entries.Count;

    /// <summary>The running frame's timings, where uploads and releases are counted as their own stage.</summary>
    public FrameTimings? Timings { get; set; }

    /// <summary>The entry for a mesh, with bounds that match its current version (nothing is uploaded yet).</summary>
    public GpuMesh Track(KilnMesh mesh, double now)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new GpuMesh();
            _entries.Add(mesh, entry);
        }

        entry.LastUsed = now;
        // Check stores the version even when it rejects the mesh, so a broken mesh is not walked
        // again until its version changes.
        if (entry.CheckedVersion != mesh.Version)
        {
            Check(mesh, entry);
        }

        return entry;
    }

    /// <summary>Makes the GPU copy current; false when the mesh has nothing drawable.</summary>
    public bool Prepare(KilnMesh mesh, GpuMesh entry)
    {
        // Drawable speaks for the version Track last saw, so call Track first. Upload narrows the
        // indices without checking them and depends on this.
        if (!entry.Drawable)
        {
            return false;
        }

        if (entry.UploadedVersion != mesh.Version)
        {
            // With no timings attached the start is 0 and goes unused, because the AddNested call
            // is skipped too.
            long start = Timings?.Now() ?? 0;
            Upload(mesh, entry);
            Timings?.AddNested(FrameStage.GpuUpload, start);
        }

        return entry.Mesh.VaoId != 0 && entry.Mesh.TriangleCount > 0;
    }

    public void ReleaseUnused(double before)
    {
        long start = Timings?.Now() ?? 0;
        _expired.Clear();
        foreach (var (mesh, entry) in _entries)
        {
            // The comparison is strict: an entry last used exactly at the given time stays.
            if (entry.LastUsed < before)
            {
                _expired.Add(mesh);
            }
        }

        foreach (var mesh in _expired)
        {
            // Unload must come before the removal, since the entry holds the only handle to its
            // GPU buffers.
            _entries[mesh].Unload();
            _entries.Remove(mesh);
        }

        Timings?.AddNested(FrameStage.GpuUpload, start);
    }

    /// <summary>
    /// Needs the window's GL context still open, because each entry is unloaded through raylib.
    /// </summary>
    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Unload();
        }

        _entries.Clear();
    }

    /// <summary>Validates the arrays and computes the bounds (the mesh's own bounds are not kept current by every setter).</summary>
    private static void Check(KilnMesh mesh, GpuMesh entry)
    {
        entry.CheckedVersion = mesh.Version;
        // Cleared up front, so each early return below leaves the mesh undrawable.
        entry.Drawable = false;
        var vertices = mesh.VertexData;
        var triangles = mesh.TriangleData;
        // An empty mesh, or one without a single whole triangle, is skipped without a warning.
        if (vertices.Length == 0 || triangles.Length < 3)
        {
            return;
        }

        string? problem = null;
        if (vertices.Length > MaxVertices)
        {
            problem = $"it has {vertices.Length} vertices and a mesh can draw at most {MaxVertices}";
        }
        else if (triangles.Length % 3 != 0)
        {
            problem = $"its {triangles.Length} triangle indices are not a multiple of 3";
        }
        else if ((mesh.UvData.Length != 0 && mesh.UvData.Length != vertices.Length) || (mesh.NormalData.Length != 0 && mesh.NormalData.Length != vertices.Length))
        {
            problem = $"it has {vertices.Length} vertices but {mesh.UvData.Length} texture coordinates and {mesh.NormalData.Length} normals";
        }
        else
        {
            foreach (int index in triangles)
            {
                // The unsigned comparison catches negative indices as well: -1 turns into
                // 4294967295, which is beyond any vertex count.
                if ((uint)index >= (uint)vertices.Length)
                {
                    problem = $"a triangle uses vertex {index} of {vertices.Length}";
                    break;
                }
            }
        }

        if (problem is not null)
        {
            // One warning per entry: a mesh that later breaks in another way stays quiet unless
            // its entry was released and made anew.
            if (!entry.Warned)
            {
                Log.Warning($"Mesh '{mesh.Name}' is not drawn: {problem}.");
                entry.Warned = true;
            }

            return;
        }

        // The limits start reversed so the first vertex replaces both; there is at least one
        // vertex by now.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        entry.BoundsMin = min;
        entry.BoundsMax = max;
        entry.Drawable = true;
    }

    /// <summary>
    /// Nothing writes to this array, so every vertex gets the coordinate (0, 0).
    /// </summary>
    private ReadOnlySpan<float> NoUv(int vertexCount)
    {
        if (_noUv.Length < vertexCount * 2)
        {
            _noUv = new float[vertexCount * 2];
        }

        return _noUv.AsSpan(0, vertexCount * 2);
    }

    /// <summary>Normals for a mesh that has none: every vertex faces up.</summary>
    private ReadOnlySpan<float> UpNormals(int vertexCount)
    {
        if (_upNormals.Length < vertexCount * 3)
        {
            // A new array is all zeros, so only each y has to be set: two vertices give 0, 1, 0,
            // 0, 1, 0.
            _upNormals = new float[vertexCount * 3];
            for (int i = 1; i < _upNormals.Length; i += 3)
            {
                _upNormals[i] = 1f;
            }
        }

        return _upNormals.AsSpan(0, vertexCount * 3);
    }

    private void Upload(KilnMesh mesh, GpuMesh entry)
    {
        var vertices = mesh.VertexData;
        var triangles = mesh.TriangleData;
        int vertexCount = vertices.Length;
        int triangleCount = triangles.Length / 3;
        if (_indices.Length < triangles.Length)
        {
            _indices = new ushort[triangles.Length];
        }

        for (int i = 0; i < triangles.Length; i++)
        {
            // The cast loses nothing: Check allows at most 65536 vertices, so the highest index is
            // 65535.
            _indices[i] = (ushort)triangles[i];
        }

        var positions = MemoryMarshal.Cast<Vector3, float>(vertices);
        // Check has ruled out partial arrays, so a length other than the vertex count means the
        // mesh has none and gets the filler.
        var uv = mesh.UvData.Length == vertexCount ? MemoryMarshal.Cast<Vector2, float>(mesh.UvData) : NoUv(vertexCount);
        var normals = mesh.NormalData.Length == vertexCount ? MemoryMarshal.Cast<Vector3, float>(mesh.NormalData) : UpNormals(vertexCount);
        var indices = _indices.AsSpan(0, triangles.Length);
        entry.UploadedVersion = mesh.Version;

        // Both counts must fit. A mesh loaded with 100 vertices and 40 triangles has room for 150
        // and 60; with 151 vertices it is replaced.
        if (entry.Loaded && vertexCount <= entry.VertexCapacity && triangleCount <= entry.TriangleCapacity)
        {
            entry.Rewrite(positions, uv, normals, indices, vertexCount, triangleCount);
            return;
        }

        entry.Unload();
        entry.Load(positions, uv, normals, indices, vertexCount, triangleCount);
        if (entry.Mesh.VaoId == 0)
        {
            Log.Warning($"Mesh '{mesh.Name}' could not be uploaded (no vertex array); it is not drawn.");
        }
    }
}

/// <summary>One mesh on the GPU, with spare room so most rebuilds rewrite the buffers in place.</summary>
internal sealed unsafe class GpuMesh
{
    /// <summary>
    /// These slots must match the order in which raylib's UploadMesh stores a mesh's buffers, as
    /// Rewrite addresses them by number.
    /// </summary>
    private const int PositionBuffer = 0;
    private const int TexCoordBuffer = 1;
    private const int NormalBuffer = 2;
    private const int IndexBuffer = 6;

    /// <summary>
    /// A field rather than a property, because Rewrite changes the counts inside this struct in
    /// place.
    /// </summary>
    public Raylib_cs.Mesh Mesh;

    public int CheckedVersion = int.MinValue;
    public int UploadedVersion = int.MinValue;
    public bool Drawable;
    public bool Warned;
    public Vector3 BoundsMin;
    public Vector3 BoundsMax;
    public double LastUsed;
    /// <summary>
    /// The room in the GPU buffers, not what is drawn; the drawn counts are in Mesh.
    /// </summary>
    public int VertexCapacity;
    public int TriangleCapacity;

    public bool Loaded => Mesh.VaoId != 0;

    public void Load(ReadOnlySpan<float> positions, ReadOnlySpan<float> uv, ReadOnlySpan<float> normals, ReadOnlySpan<ushort> indices, int vertexCount, int triangleCount)
    {
        // Half as much again is reserved, but never more vertices than 16-bit indices can reach:
        // 60000 would give 90000 and is held at 65536.
        VertexCapacity = Math.Min(GpuMeshes.MaxVertices, vertexCount + (vertexCount / 2));
        TriangleCapacity = triangleCount + (triangleCount / 2);

        // Raylib sizes the buffers from the counts and frees these with free(): they must come from its allocator.
        var mesh = new Raylib_cs.Mesh(VertexCapacity, TriangleCapacity);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var meshPositions = new Span<float>(mesh.Vertices, VertexCapacity * 3);
        var meshUv = new Span<float>(mesh.TexCoords, VertexCapacity * 2);
        var meshNormals = new Span<float>(mesh.Normals, VertexCapacity * 3);
        var meshIndices = new Span<ushort>(mesh.Indices, TriangleCapacity * 3);
        // The copies below fill only the start of each array; clearing first gives the spare room
        // defined contents before it is uploaded.
        meshPositions.Clear();
        meshUv.Clear();
        meshNormals.Clear();
        meshIndices.Clear();
        positions.CopyTo(meshPositions);
        uv.CopyTo(meshUv);
        normals.CopyTo(meshNormals);
        indices.CopyTo(meshIndices);

        // The counts still hold the capacities here, so the GPU buffers get the spare room; true
        // asks for buffers meant to be rewritten.
        RL.UploadMesh(ref mesh, true);
        // From here on the counts say what to draw, which keeps the spare room out of the picture.
        mesh.VertexCount = vertexCount;
        mesh.TriangleCount = triangleCount;

        // The GPU holds the vertex data now; the index pointer must stay, or raylib draws without indices.
        RL.MemFree(mesh.Vertices);
        RL.MemFree(mesh.TexCoords);
        RL.MemFree(mesh.Normals);
        // UnloadMesh frees the pointers it finds, so the ones already freed must be null.
        mesh.Vertices = null;
        mesh.TexCoords = null;
        mesh.Normals = null;
        Mesh = mesh;
    }

    /// <summary>
    /// The caller must have checked that the data fits. Old data beyond the new counts stays in the
    /// buffers but is not drawn.
    /// </summary>
    public void Rewrite(ReadOnlySpan<float> positions, ReadOnlySpan<float> uv, ReadOnlySpan<float> normals, ReadOnlySpan<ushort> indices, int vertexCount, int triangleCount)
    {
        RL.UpdateMeshBuffer(Mesh, PositionBuffer, positions, 0);
        RL.UpdateMeshBuffer(Mesh, TexCoordBuffer, uv, 0);
        RL.UpdateMeshBuffer(Mesh, NormalBuffer, normals, 0);
        RL.UpdateMeshBuffer(Mesh, IndexBuffer, indices, 0);
        Mesh.VertexCount = vertexCount;
        Mesh.TriangleCount = triangleCount;
    }

    public void Unload()
    {
        // A failed upload leaves no vertex array but still owns its index memory, hence the second
        // test.
        if (Mesh.VaoId != 0 || Mesh.Indices is not null)
        {
            RL.UnloadMesh(Mesh);
        }

        // Clearing the handle makes a second Unload harmless.
        Mesh = default;
        VertexCapacity = 0;
        TriangleCapacity = 0;
        UploadedVersion = int.MinValue;
    }
}
