using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cubeweave;

/// <summary>
/// What a mesh worker reads, copied on the main thread when a refresh starts: the kind and block type
/// of every cell, the face coordinates of each type, and the atlas settings. Owned by the worker, so it
/// stays valid whatever happens to the chunk meanwhile. Snapshots are kept for reuse once their worker ends.
/// </summary>
internal sealed class ChunkSnapshot
{
    public const byte Empty = 0;
    public const byte Opaque = 1;
    public const byte Transparent = 2;

    // Enough for a box over 3 × 3 × 3 chunks, the widest the builder's box tools reach without asking.
    private const int SpareCount = 32;
    private static readonly Stack<ChunkSnapshot> Spare = new(SpareCount);

    // Stands for "no type seen yet" in the copy loop, so a cell without block info never matches it.
    private static readonly BlockInfo NoInfo = new();

    private readonly List<BlockInfo> _types = [];
    private int _tiling;
    private float _padding;
    private Vector2[] _faceUvs = [];

    private ChunkSnapshot(int size)
    {
        Size = size;
        Padded = size + 2;
        Kinds = new byte[Padded * Padded * Padded];
        Types = new ushort[size * size * size];
    }

    public int Size { get; }

    /// <summary>Edge length with one empty cell on each side, so neighbours outside the chunk read as empty.</summary>
    public int Padded { get; }

    public ChunkFlags Flags { get; private set; } = null!;

    public int Version { get; private set; }

    /// <summary>The chunk whose worker owns the snapshot (none for a build on the calling thread).</summary>
    public Chunk? Owner { get; private set; }

    /// <summary>Per padded cell: empty, opaque or transparent.</summary>
    public byte[] Kinds { get; }

    /// <summary>Per cell of the chunk (no padding, x outermost): index into the face coordinates of the snapshot's block types.</summary>
    public ushort[] Types { get; }

    /// <summary>24 coordinates per block type: four per face in meshing order (the array may be longer).</summary>
    public Vector2[] FaceUvs => _faceUvs;

    /// <summary>Some occupied cell has no block info: the chunk cannot be meshed.</summary>
    public bool MissingInfo { get; private set; }

    public int PaddedIndex(int x, int y, int z) => (((x + 1) * Padded) + y + 1) * Padded + z + 1;

    /// <summary>Copies the cells of a [x, y, z] array of the given edge length.</summary>
    public static ChunkSnapshot Take(Block?[,,] blocks, int size, int tiling, float padding, ChunkFlags flags, int version, Chunk? owner = null)
    {
        var snapshot = Reuse(size);
        snapshot.Flags = flags;
        snapshot.Version = version;
        snapshot.Owner = owner;
        if (size < 1)
        {
            return snapshot;
        }

        if (blocks.Length < size * size * size)
        {
            ThrowShort(blocks, size);
        }

        snapshot._tiling = tiling;
        snapshot._padding = padding;
        ref Block? cells = ref Unsafe.As<byte, Block?>(ref MemoryMarshal.GetArrayDataReference(blocks));
        ref byte kinds = ref MemoryMarshal.GetArrayDataReference(snapshot.Kinds);
        ref ushort types = ref MemoryMarshal.GetArrayDataReference(snapshot.Types);
        var last = new LastType(NoInfo, 0);
        var words = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<Block?, nuint>(ref cells), size * size * size);
        for (int x = 0, y = 0, i = 0; x < size;)
        {
            // Levels are mostly air: from an empty cell, jump to the next occupied one (references read as plain
            // words), past whole rows when need be; then copy the rest of its row.
            int skip = Unsafe.Add(ref cells, i) is not null ? 0 : words[i..].IndexOfAnyExcept((nuint)0);
            if (skip < 0)
            {
                break;
            }

            if (skip >= size)
            {
                int rows = skip / size;
                skip -= rows * size;
                i += rows * size;
                y += rows;
                x += y / size;
                y %= size;
            }

            int padded = snapshot.PaddedIndex(x, y, skip);
            snapshot.CopyRow(ref Unsafe.Add(ref cells, i + skip), ref Unsafe.Add(ref kinds, padded), ref Unsafe.Add(ref types, i + skip), size - skip, ref last);
            i += size;
            if (++y == size)
            {
                y = 0;
                x++;
            }
        }

        return snapshot;
    }

    /// <summary>Keeps a snapshot whose worker has ended for the next refresh. Thread-safe.</summary>
    public static void Return(ChunkSnapshot snapshot)
    {
        snapshot.Owner = null;
        snapshot.Flags = null!;
        lock (Spare)
        {
            if (Spare.Count < SpareCount)
            {
                Spare.Push(snapshot);
            }
        }
    }

    private static ChunkSnapshot Reuse(int size)
    {
        ChunkSnapshot? snapshot = null;
        lock (Spare)
        {
            if (Spare.TryPeek(out var top) && top.Size == size)
            {
                snapshot = Spare.Pop();
            }
        }

        if (snapshot is null)
        {
            return new ChunkSnapshot(size);
        }

        Array.Clear(snapshot.Kinds);
        snapshot._types.Clear();
        snapshot.MissingInfo = false;
        return snapshot;
    }

    [DoesNotReturn]
    private static void ThrowShort(Block?[,,] blocks, int size) =>
        throw new ArgumentException($"A chunk of edge {size} needs {size * size * size} cells; the array has {blocks.Length}.", nameof(blocks));

    // One row of cells: kind and type of each occupied one. Runs of one type are copied by a loop without calls,
    // so it stays in registers; a new type (or none) is looked up between runs.
    private void CopyRow(ref Block? cell, ref byte kind, ref ushort type, int length, ref LastType last)
    {
        var seen = last.Info;
        int code = last.Code;
        for (int z = CopyRun(ref cell, ref kind, ref type, 0, length, seen, code); z < length; z = CopyRun(ref cell, ref kind, ref type, z + 1, length, seen, code))
        {
            var info = Unsafe.Add(ref cell, z)!.blockInfo;
            if (info is null)
            {
                MissingInfo = true;
                Unsafe.Add(ref kind, z) = Opaque;
                continue;
            }

            code = TypeOf(info);
            seen = info;
            Unsafe.Add(ref kind, z) = (byte)code;
            Unsafe.Add(ref type, z) = (ushort)(code >> 8);
        }

        last = new LastType(seen, code);
    }

    // Copies cells from the given one on while they are empty or of the given type; the first of another type (or none), or the length.
    private static int CopyRun(ref Block? cell, ref byte kind, ref ushort type, int z, int length, BlockInfo seen, int code)
    {
        for (; z < length; z++)
        {
            var block = Unsafe.Add(ref cell, z);
            if (block is null || block.id == -1)
            {
                continue;
            }

            if (!ReferenceEquals(block.blockInfo, seen))
            {
                return z;
            }

            Unsafe.Add(ref kind, z) = (byte)code;
            Unsafe.Add(ref type, z) = (ushort)(code >> 8);
        }

        return length;
    }

    // The block type's kind (low byte) and index into the face coordinates (above it), added on first sight.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int TypeOf(BlockInfo info)
    {
        int found = _types.IndexOf(info);
        if (found < 0)
        {
            found = _types.Count;
            _types.Add(info);
            AddFaceUvs(info, _tiling, _padding);
        }

        return (found << 8) | (info.transparent ? Transparent : Opaque);
    }

    private void AddFaceUvs(BlockInfo info, int tiling, float padding)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        int at = (_types.Count - 1) * 24;
        if (_faceUvs.Length < at + 24)
        {
            Array.Resize(ref _faceUvs, Math.Max(at + 24, _faceUvs.Length * 2));
        }

        for (int face = 0; face < 6; face++)
        {
            BlockAtlas.GetUVs(info.blockTexture?.TileOfFace(face) ?? -1, tiling, padding, corners);
            corners.CopyTo(_faceUvs.AsSpan(at + (face * 4)));
        }
    }

    // The type met last in the copy and its code, carried from row to row.
    private readonly record struct LastType(BlockInfo Info, int Code);
}
