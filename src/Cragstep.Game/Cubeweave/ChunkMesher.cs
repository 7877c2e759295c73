using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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

    private static readonly Vector128<float>[] CornerRows = Rows((f, k) => Corners[(f * 4) + k]);
    private static readonly Vector128<float>[] NormalRows = Rows((f, _) => FaceNormals[f]);
    private static readonly Vector3[] MaskMin = MaskCorners(max: false);
    private static readonly Vector3[] MaskMax = MaskCorners(max: true);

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
            empty.FaceWalk = null;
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
                buffers.Release();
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
            if (!flags.Visible)
            {
                return -1;
            }

            for (int y = 0; y < size; y++)
            {
                int c = snapshot.PaddedIndex(x, y, 0);
                int z = 0;

                // Sixteen cells of a row at once; the padding makes every neighbour load stay inside the array.
                for (; z + 16 <= size; z += 16, i += 16, c += 16)
                {
                    var row = MaskRow(ref kinds, c, p, pp);
                    row.StoreUnsafe(ref mask, (nuint)i);
                    var halves = row.AsUInt64();
                    faces += BitOperations.PopCount(halves.GetElement(0)) + BitOperations.PopCount(halves.GetElement(1));
                }

                for (; z < size; z++, i++, c++)
                {
                    int m = MaskOf(ref kinds, c, p, pp);
                    Unsafe.Add(ref mask, i) = (byte)m;
                    faces += BitOperations.PopCount((uint)m);
                }
            }
        }

        return faces;
    }

    // An opaque block hides its face behind another opaque one; a transparent block behind any block.
    // Kinds are 0 empty, 1 opaque, 2 transparent: a face shows when the neighbour is empty, or transparent next to opaque.
    private static int MaskOf(ref byte kinds, int c, int p, int pp)
    {
        int kind = Unsafe.Add(ref kinds, c);
        if (kind == ChunkSnapshot.Empty)
        {
            return 0;
        }

        bool opaque = kind == ChunkSnapshot.Opaque;
        return Drawn(Unsafe.Add(ref kinds, c - 1), opaque)
            | (Drawn(Unsafe.Add(ref kinds, c - pp), opaque) << 1)
            | (Drawn(Unsafe.Add(ref kinds, c + 1), opaque) << 2)
            | (Drawn(Unsafe.Add(ref kinds, c + pp), opaque) << 3)
            | (Drawn(Unsafe.Add(ref kinds, c + p), opaque) << 4)
            | (Drawn(Unsafe.Add(ref kinds, c - p), opaque) << 5);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Drawn(int neighbour, bool opaque) =>
        neighbour == ChunkSnapshot.Empty || (opaque && neighbour == ChunkSnapshot.Transparent) ? 1 : 0;

    // The same rule for sixteen cells along z, lane by lane.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> MaskRow(ref byte kinds, int c, int p, int pp)
    {
        var self = Vector128.LoadUnsafe(ref kinds, (nuint)c);
        var opaque = Vector128.Equals(self, Vector128.Create(ChunkSnapshot.Opaque));
        var m = RowDrawn(Vector128.LoadUnsafe(ref kinds, (nuint)(c - 1)), opaque) & Vector128.Create((byte)1);
        m |= RowDrawn(Vector128.LoadUnsafe(ref kinds, (nuint)(c - pp)), opaque) & Vector128.Create((byte)2);
        m |= RowDrawn(Vector128.LoadUnsafe(ref kinds, (nuint)(c + 1)), opaque) & Vector128.Create((byte)4);
        m |= RowDrawn(Vector128.LoadUnsafe(ref kinds, (nuint)(c + pp)), opaque) & Vector128.Create((byte)8);
        m |= RowDrawn(Vector128.LoadUnsafe(ref kinds, (nuint)(c + p)), opaque) & Vector128.Create((byte)16);
        m |= RowDrawn(Vector128.LoadUnsafe(ref kinds, (nuint)(c - p)), opaque) & Vector128.Create((byte)32);
        return Vector128.AndNot(m, Vector128.Equals(self, Vector128<byte>.Zero));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> RowDrawn(Vector128<byte> neighbour, Vector128<byte> opaque) =>
        Vector128.Equals(neighbour, Vector128<byte>.Zero) | (opaque & Vector128.Equals(neighbour, Vector128.Create(ChunkSnapshot.Transparent)));

    private static bool Emit(ChunkSnapshot snapshot, byte[] masks, MeshBuffers buffers, int faceCount)
    {
        int size = snapshot.Size;
        var flags = snapshot.Flags;
        ref byte mask = ref MemoryMarshal.GetArrayDataReference(masks);
        ref ushort types = ref MemoryMarshal.GetArrayDataReference(snapshot.Types);
        ref float faceUvs = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(snapshot.FaceUvs));
        ref Vector128<float> corners = ref MemoryMarshal.GetArrayDataReference(CornerRows);
        ref Vector128<float> normals = ref MemoryMarshal.GetArrayDataReference(NormalRows);
        ref MeshFace faceRects = ref MemoryMarshal.GetArrayDataReference(FaceRects);
        ref Vector3 maskMin = ref MemoryMarshal.GetArrayDataReference(MaskMin);
        ref Vector3 maskMax = ref MemoryMarshal.GetArrayDataReference(MaskMax);
        ref float v = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetArrayDataReference(buffers.Vertices));
        ref float u = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(buffers.Uv));
        ref float n = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetArrayDataReference(buffers.Normals));
        ref MeshFace r = ref MemoryMarshal.GetArrayDataReference(buffers.Faces);
        int cells = size * size * size;
        ref int starts = ref MemoryMarshal.GetArrayDataReference(buffers.RoomForFaceStarts(cells + 1));
        var boundsMin = new Vector3(float.MaxValue);
        var boundsMax = new Vector3(float.MinValue);
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        nuint vf = 0; // floats written to the vertex and normal arrays: 12 per face
        nuint uf = 0; // floats written to the coordinates: 8 per face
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
                for (int z = 0; z < size; z++, i++)
                {
                    // Sixteen cells without a face at once: their starts all point at the next face. A chunk's walk
                    // then costs what its faces cost, plus a little per sixteen empty cells.
                    if (size - z >= 16 && Vector128.LoadUnsafe(ref mask, (nuint)i) == Vector128<byte>.Zero)
                    {
                        var at = Vector128.Create(ri);
                        ref int run = ref Unsafe.Add(ref starts, i);
                        at.StoreUnsafe(ref run);
                        at.StoreUnsafe(ref run, 4);
                        at.StoreUnsafe(ref run, 8);
                        at.StoreUnsafe(ref run, 12);
                        z += 15;
                        i += 15;
                        continue;
                    }

                    Unsafe.Add(ref starts, i) = ri;
                    uint m = Unsafe.Add(ref mask, i);
                    if (m == 0)
                    {
                        continue;
                    }

                    // The cells behind the faces, for the collider (x only grows along the walk), and the faces' bounds.
                    minX = Math.Min(minX, x);
                    maxX = x;
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                    minZ = Math.Min(minZ, z);
                    maxZ = Math.Max(maxZ, z);
                    var origin = new Vector3(x, y, z);
                    boundsMin = Vector3.Min(boundsMin, origin + Unsafe.Add(ref maskMin, m));
                    boundsMax = Vector3.Max(boundsMax, origin + Unsafe.Add(ref maskMax, m));

                    // Four corners are twelve floats, x y z x | y z x y | z x y z: the origin in the same three rows.
                    var o0 = Vector128.Create((float)x, y, z, x);
                    var o1 = Vector128.Create((float)y, z, x, y);
                    var o2 = Vector128.Create((float)z, x, y, z);
                    ref float typeUvs = ref Unsafe.Add(ref faceUvs, Unsafe.Add(ref types, i) * 48);
                    while (m != 0)
                    {
                        int f = BitOperations.TrailingZeroCount(m);
                        m &= m - 1;
                        ref var corner = ref Unsafe.Add(ref corners, f * 3);
                        (corner + o0).StoreUnsafe(ref v, vf);
                        (Unsafe.Add(ref corner, 1) + o1).StoreUnsafe(ref v, vf + 4);
                        (Unsafe.Add(ref corner, 2) + o2).StoreUnsafe(ref v, vf + 8);
                        ref var normal = ref Unsafe.Add(ref normals, f * 3);
                        normal.StoreUnsafe(ref n, vf);
                        Unsafe.Add(ref normal, 1).StoreUnsafe(ref n, vf + 4);
                        Unsafe.Add(ref normal, 2).StoreUnsafe(ref n, vf + 8);
                        Vector128.LoadUnsafe(ref typeUvs, (nuint)(f * 8)).StoreUnsafe(ref u, uf);
                        Vector128.LoadUnsafe(ref typeUvs, (nuint)(f * 8) + 4).StoreUnsafe(ref u, uf + 4);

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
                        vf += 12;
                        uf += 8;
                        ri++;
                    }
                }
            }
        }

        // The indices need no writing: pooled buffers hold the same six per face from the start.
        Unsafe.Add(ref starts, cells) = ri;
        buffers.FaceWalk = new CellBox(0, 0, 0, size - 1, size - 1, size - 1);
        buffers.FaceCount = faceCount;
        buffers.BoundsMin = faceCount == 0 ? Vector3.Zero : boundsMin;
        buffers.BoundsMax = faceCount == 0 ? Vector3.Zero : boundsMax;
        buffers.FaceCells = faceCount == 0 ? null : new CellBox(minX, minY, minZ, maxX, maxY, maxZ);
        return true;
    }

    // Each face's four corners, or its normal four times, as three rows of four floats.
    private static Vector128<float>[] Rows(Func<int, int, Vector3> vertex)
    {
        var rows = new Vector128<float>[18];
        Span<float> floats = stackalloc float[12];
        for (int f = 0; f < 6; f++)
        {
            for (int k = 0; k < 4; k++)
            {
                var p = vertex(f, k);
                floats[k * 3] = p.X;
                floats[(k * 3) + 1] = p.Y;
                floats[(k * 3) + 2] = p.Z;
            }

            for (int row = 0; row < 3; row++)
            {
                rows[(f * 3) + row] = Vector128.Create(floats.Slice(row * 4, 4));
            }
        }

        return rows;
    }

    // For each set of faces, the corner of their rectangles nearest to (or furthest from) the cell's origin.
    private static Vector3[] MaskCorners(bool max)
    {
        var corners = new Vector3[64];
        for (int m = 1; m < 64; m++)
        {
            var corner = new Vector3(max ? float.MinValue : float.MaxValue);
            for (int f = 0; f < 6; f++)
            {
                if ((m & (1 << f)) != 0)
                {
                    corner = max ? Vector3.Max(corner, FaceRects[f].Max) : Vector3.Min(corner, FaceRects[f].Min);
                }
            }

            corners[m] = corner;
        }

        return corners;
    }
}
