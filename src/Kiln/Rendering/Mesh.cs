namespace Kiln.Rendering;

/// <summary>
/// Triangle mesh data: vertices, triangle indices, texture coordinates (v = 0 at the bottom of the
/// texture) and normals. Faces are wound clockwise seen from outside. <see cref="Version"/> changes on
/// every write so backends know when to upload. Build the arrays anywhere; assign on the main thread.
/// A mesh may adopt <see cref="MeshBuffers"/> that are longer than what is in use: hot readers take the
/// spans (<see cref="VertexData"/> and the like), which hold exactly the data in use.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector2[] _uv = [];
    private Vector3[] _normals = [];
    private int _vertexCount;
    private int _indexCount;
    private int _uvCount;
    private int _normalCount;
    private MeshBuffers? _buffers;

    public string Name { get; set; } = "Mesh";

    public int Version { get; private set; }

    /// <summary>The vertices in use; a copy when the mesh holds buffers (hot paths read <see cref="VertexData"/>).</summary>
    public Vector3[] Vertices
    {
        get => Exact(_vertices, _vertexCount);
        set { Detach(); _vertices = value ?? []; _vertexCount = _vertices.Length; Touch(); }
    }

    public int[] Triangles
    {
        get => Exact(_triangles, _indexCount);
        set { Detach(); _triangles = value ?? []; _indexCount = _triangles.Length; Touch(); }
    }

    public Vector2[] Uv
    {
        get => Exact(_uv, _uvCount);
        set { Detach(); _uv = value ?? []; _uvCount = _uv.Length; Touch(); }
    }

    public Vector3[] Normals
    {
        get => Exact(_normals, _normalCount);
        set { Detach(); _normals = value ?? []; _normalCount = _normals.Length; Touch(); }
    }

    public ReadOnlySpan<Vector3> VertexData => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<int> TriangleData => _triangles.AsSpan(0, _indexCount);

    public ReadOnlySpan<Vector2> UvData => _uv.AsSpan(0, _uvCount);

    public ReadOnlySpan<Vector3> NormalData => _normals.AsSpan(0, _normalCount);

    /// <summary>The rectangles the mesh is made of, when its maker gave them; empty otherwise (and after any other write).</summary>
    public ReadOnlySpan<MeshFace> FaceData => _buffers is { } b ? b.Faces.AsSpan(0, b.FaceCount) : [];

    /// <summary>The buffers the mesh reads now, when it adopted some.</summary>
    public MeshBuffers? Buffers => _buffers;

    public int VertexCount => _vertexCount;

    public int IndexCount => _indexCount;

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Sets every array at once (one version bump) and recomputes the bounds.</summary>
    public void Set(Vector3[] vertices, int[] triangles, Vector2[] uv, Vector3[]? normals = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(uv);
        LetGoOfBuffers();
        _vertices = vertices;
        _triangles = triangles;
        _uv = uv;
        _normals = normals ?? [];
        CountWhole();
        if (normals is null)
        {
            ComputeNormals();
        }

        RecalculateBounds();
        Touch();
    }

    /// <summary>
    /// Reads its data from the buffers from now on (one version bump), with their normals, bounds and faces; nothing
    /// is copied. The mesh holds them until it is given something else.
    /// </summary>
    public void Set(MeshBuffers buffers)
    {
        ArgumentNullException.ThrowIfNull(buffers);
        buffers.Hold();
        LetGoOfBuffers();
        _buffers = buffers;
        _vertices = buffers.Vertices;
        _triangles = buffers.Triangles;
        _uv = buffers.Uv;
        _normals = buffers.Normals;
        _vertexCount = _uvCount = _normalCount = buffers.FaceCount * 4;
        _indexCount = buffers.FaceCount * 6;
        BoundsMin = buffers.BoundsMin;
        BoundsMax = buffers.BoundsMax;
        Touch();
    }

    public void Clear()
    {
        LetGoOfBuffers();
        _vertices = [];
        _triangles = [];
        _uv = [];
        _normals = [];
        CountWhole();
        BoundsMin = BoundsMax = Vector3.Zero;
        Touch();
    }

    // Never hands out an adopted buffer's own array: its owner fills it again once the mesh lets go.
    private T[] Exact<T>(T[] array, int count) => _buffers is null && count == array.Length ? array : array[..count];

    private void CountWhole()
    {
        _vertexCount = _vertices.Length;
        _indexCount = _triangles.Length;
        _uvCount = _uv.Length;
        _normalCount = _normals.Length;
    }

    // A write of one array leaves the adopted buffers: the mesh keeps copies of the rest (never the buffers' own
    // arrays, which their owner fills again) and no longer claims faces.
    private void Detach()
    {
        if (_buffers is null)
        {
            return;
        }

        _vertices = _vertices[.._vertexCount];
        _triangles = _triangles[.._indexCount];
        _uv = _uv[.._uvCount];
        _normals = _normals[.._normalCount];
        LetGoOfBuffers();
    }

    private void LetGoOfBuffers()
    {
        var buffers = _buffers;
        _buffers = null;
        buffers?.Release();
    }

    private void ComputeNormals()
    {
        _vertices = Exact(_vertices, _vertexCount);
        _triangles = Exact(_triangles, _indexCount);
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise seen from outside in a left-handed frame: (b - a) x (c - a) points outward.
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }

        _normals = normals;
        CountWhole();
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in VertexData)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        BoundsMin = min;
        BoundsMax = max;
    }

    private void Touch() => Version++;
}
