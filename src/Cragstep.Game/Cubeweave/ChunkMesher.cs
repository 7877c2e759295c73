using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kiln.Rendering;

namespace Cubeweave;

/// <summary>What a mesh build came to.</summary>
internal enum MeshBuildResult
{
    Built,
    /// <summary>The chunk was hidden during the build; it stays dirty and is rebuilt when shown.</summary>
    Hidden,
    /// <summary>An occupied cell has no block info.</summary>
    MissingInfo,
}

/// <summary>
/// Turns a chunk snapshot into one surface: four corners and six indices per drawn face, faces in the
/// order −z, −x, +z, +x, +y, −y, cells x outermost, z innermost. Runs on worker threads.
/// </summary>
internal static class ChunkMesher
{
    /// <summary>Corner offsets of the six faces, four each, clockwise seen from outside.</summary>
    private static readonly Vector3[] Corners =
    [
        new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 0), // −z
        new(0, 1, 1), new(0, 1, 0), new(0, 0, 0), new(0, 0, 1), // −x
        new(1, 1, 1), new(0, 1, 1), new(0, 0, 1), new(1, 0, 1), // +z
        new(1, 1, 0), new(1, 1, 1), new(1, 0, 1), new(1, 0, 0), // +x
        new(0, 1, 1), new(1, 1, 1), new(1, 1, 0), new(0, 1, 0), // +y
        new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), // −y
    ];

    private static readonly Vector3[] FaceNormals =
    [
        -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY,
    ];

    /// <summary>Each face as a rectangle of the unit cell: corners, axis and side; the cell is filled in per block.</summary>
    private static readonly MeshFace[] FaceRects =
    [
        new() { Min = new(0, 0, 0), Max = new(1, 1, 0), Axis = 2, Sign = -1 },
        new() { Min = new(0, 0, 0), Max = new(0, 1, 1), Axis = 0, Sign = -1 },
        new() { Min = new(0, 0, 1), Max = new(1, 1, 1), Axis = 2, Sign = 1 },
        new() { Min = new(1, 0, 0), Max = new(1, 1, 1), Axis = 0, Sign = 1 },
        new() { Min = new(0, 1, 0), Max = new(1, 1, 1), Axis = 1, Sign = 1 },
        new() { Min = new(0, 0, 0), Max = new(1, 0, 1), Axis = 1, Sign = -1 },
    ];

    /// <summary>Builds the mesh into pooled buffers, or gives up when the chunk is hidden meanwhile or a block info is missing.</summary>
    public static MeshBuildResult Build(ChunkSnapshot snapshot, out ChunkMeshData mesh)
    {
        mesh = null!;
        int size = snapshot.Size;
        if (size < 1)
        {
            var empty = ChunkMeshData.Rent(0);
            empty.FaceCount = 0;
            empty.BoundsMin = empty.BoundsMax = Vector3.Zero;
            empty.FaceCells = null;
            mesh = new ChunkMeshData(empty, snapshot.Version);
            return MeshBuildResult.Built;
        }

        var flags = snapshot.Flags;
        if (!flags.Visible)
        {
            flags.Dirty = true;
            return MeshBuildResult.Hidden;
        }

        if (snapshot.MissingInfo)
        {
            return MeshBuildResult.MissingInfo;
        }

        int cells = size * size * size;
        byte[] masks = ArrayPool<byte>.Shared.Rent(cells);
        try
        {
            int faces = ComputeMasks(snapshot, masks);
            if (faces < 0)
            {
                flags.Dirty = true;
                return MeshBuildResult.Hidden;
            }

            var buffers = ChunkMeshData.Rent(faces);
            if (!Emit(snapshot, masks, buffers, faces))
            {
                ChunkMeshData.Return(buffers);
                flags.Dirty = true;
                return MeshBuildResult.Hidden;
            }

            mesh = new ChunkMeshData(buffers, snapshot.Version);
            return MeshBuildResult.Built;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(masks);
        }
    }

    /// <summary>Meshes into buffers the caller owns (room for all faces needed); the number of faces, or −1 when hidden, missing info or short of room.</summary>
    internal static int BuildInto(ChunkSnapshot snapshot, byte[] masks, MeshBuffers buffers)
    {
        if (snapshot.Size < 1 || snapshot.MissingInfo)
        {
            return -1;
        }

        int faces = ComputeMasks(snapshot, masks);
        if (faces < 0 || faces > buffers.FaceCapacity || !Emit(snapshot, masks, buffers, faces))
        {
            return -1;
        }

        return faces;
    }

    /// <summary>One bit per drawn face (bit f for face f) for every cell; the number of faces, or −1 when hidden.</summary>
    private static int ComputeMasks(ChunkSnapshot snapshot, byte[] masks)
    {
        int size = snapshot.Size;
        int p = snapshot.Padded;
        int pp = p * p;
        var flags = snapshot.Flags;
        ref byte kinds = ref MemoryMarshal.GetArrayDataReference(snapshot.Kinds);
        ref byte mask = ref MemoryMarshal.GetArrayDataReference(masks);
        int faces = 0;
        int i = 0;
        for (int x = 0; x < size; x++)
        {
            for (int y = 0; y < size; y++)
            {
                int c = snapshot.PaddedIndex(x, y, 0);
                for (int z = 0; z < size; z++, i++, c++)
                {
                    if (!flags.Visible)
                    {
                        return -1;
                    }

                    int kind = Unsafe.Add(ref kinds, c);
                    if (kind == ChunkSnapshot.Empty)
                    {
                        Unsafe.Add(ref mask, i) = 0;
                        continue;
                    }

                    // An opaque block hides its face behind another opaque one; a transparent block behind any block.
                    int hideBelow = kind == ChunkSnapshot.Opaque ? ChunkSnapshot.Opaque : ChunkSnapshot.Transparent;
                    int m = Drawn(Unsafe.Add(ref kinds, c - 1), hideBelow)
                        | (Drawn(Unsafe.Add(ref kinds, c - pp), hideBelow) << 1)
                        | (Drawn(Unsafe.Add(ref kinds, c + 1), hideBelow) << 2)
                        | (Drawn(Unsafe.Add(ref kinds, c + pp), hideBelow) << 3)
                        | (Drawn(Unsafe.Add(ref kinds, c + p), hideBelow) << 4)
                        | (Drawn(Unsafe.Add(ref kinds, c - p), hideBelow) << 5);
                    Unsafe.Add(ref mask, i) = (byte)m;
                    faces += BitOperations.PopCount((uint)m);
                }
            }
        }

        return faces;
    }

    // Drawn when the neighbour is empty, or (for an opaque block) transparent: kinds are 0 empty, 1 opaque, 2 transparent.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Drawn(int neighbour, int hideBelow) =>
        neighbour == ChunkSnapshot.Empty || (hideBelow == ChunkSnapshot.Opaque && neighbour == ChunkSnapshot.Transparent) ? 1 : 0;

    private static bool Emit(ChunkSnapshot snapshot, byte[] masks, MeshBuffers buffers, int faceCount)
    {
        int size = snapshot.Size;
        var flags = snapshot.Flags;
        ref byte mask = ref MemoryMarshal.GetArrayDataReference(masks);
        ref ushort types = ref MemoryMarshal.GetArrayDataReference(snapshot.Types);
        ref Vector2 faceUvs = ref MemoryMarshal.GetArrayDataReference(snapshot.FaceUvs);
        ref Vector3 corners = ref MemoryMarshal.GetArrayDataReference(Corners);
        ref Vector3 faceNormals = ref MemoryMarshal.GetArrayDataReference(FaceNormals);
        ref MeshFace faceRects = ref MemoryMarshal.GetArrayDataReference(FaceRects);
        ref Vector3 v = ref MemoryMarshal.GetArrayDataReference(buffers.Vertices);
        ref int t = ref MemoryMarshal.GetArrayDataReference(buffers.Triangles);
        ref Vector2 u = ref MemoryMarshal.GetArrayDataReference(buffers.Uv);
        ref Vector3 n = ref MemoryMarshal.GetArrayDataReference(buffers.Normals);
        ref MeshFace r = ref MemoryMarshal.GetArrayDataReference(buffers.Faces);
        var boundsMin = new Vector3(float.MaxValue);
        var boundsMax = new Vector3(float.MinValue);
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        int vi = 0;
        int ti = 0;
        int ri = 0;
        int i = 0;
        for (int x = 0; x < size; x++)
        {
            if (!flags.Visible)
            {
                return false;
            }

            for (int y = 0; y < size; y++)
            {
                int c = snapshot.PaddedIndex(x, y, 0);
                for (int z = 0; z < size; z++, i++, c++)
                {
                    uint m = Unsafe.Add(ref mask, i);
                    if (m == 0)
                    {
                        continue;
                    }

                    // The cells behind the faces, for the collider (x only grows along the walk).
                    minX = Math.Min(minX, x);
                    maxX = x;
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                    minZ = Math.Min(minZ, z);
                    maxZ = Math.Max(maxZ, z);
                    var origin = new Vector3(x, y, z);
                    ref Vector2 typeUvs = ref Unsafe.Add(ref faceUvs, Unsafe.Add(ref types, c) * 24);
                    while (m != 0)
                    {
                        int f = BitOperations.TrailingZeroCount(m);
                        m &= m - 1;
                        int k = f * 4;
                        Unsafe.Add(ref v, vi) = origin + Unsafe.Add(ref corners, k);
                        Unsafe.Add(ref v, vi + 1) = origin + Unsafe.Add(ref corners, k + 1);
                        Unsafe.Add(ref v, vi + 2) = origin + Unsafe.Add(ref corners, k + 2);
                        Unsafe.Add(ref v, vi + 3) = origin + Unsafe.Add(ref corners, k + 3);
                        Unsafe.CopyBlockUnaligned(
                            ref Unsafe.As<Vector2, byte>(ref Unsafe.Add(ref u, vi)),
                            ref Unsafe.As<Vector2, byte>(ref Unsafe.Add(ref typeUvs, k)),
                            (uint)(4 * Unsafe.SizeOf<Vector2>()));
                        var normal = Unsafe.Add(ref faceNormals, f);
                        Unsafe.Add(ref n, vi) = normal;
                        Unsafe.Add(ref n, vi + 1) = normal;
                        Unsafe.Add(ref n, vi + 2) = normal;
                        Unsafe.Add(ref n, vi + 3) = normal;
                        Unsafe.Add(ref t, ti) = vi;
                        Unsafe.Add(ref t, ti + 1) = vi + 1;
                        Unsafe.Add(ref t, ti + 2) = vi + 2;
                        Unsafe.Add(ref t, ti + 3) = vi + 2;
                        Unsafe.Add(ref t, ti + 4) = vi + 3;
                        Unsafe.Add(ref t, ti + 5) = vi;

                        // The collider's rectangle: the block's own cell is the one behind each of its faces.
                        ref readonly var template = ref Unsafe.Add(ref faceRects, f);
                        ref var rect = ref Unsafe.Add(ref r, ri);
                        rect.Min = origin + template.Min;
                        rect.Max = origin + template.Max;
                        rect.Axis = template.Axis;
                        rect.Sign = template.Sign;
                        rect.CellX = x;
                        rect.CellY = y;
                        rect.CellZ = z;
                        boundsMin = Vector3.Min(boundsMin, rect.Min);
                        boundsMax = Vector3.Max(boundsMax, rect.Max);
                        vi += 4;
                        ti += 6;
                        ri++;
                    }
                }
            }
        }

        buffers.FaceCount = faceCount;
        buffers.BoundsMin = faceCount == 0 ? Vector3.Zero : boundsMin;
        buffers.BoundsMax = faceCount == 0 ? Vector3.Zero : boundsMax;
        buffers.FaceCells = faceCount == 0 ? null : new CellBox(minX, minY, minZ, maxX, maxY, maxZ);
        return true;
    }
}
