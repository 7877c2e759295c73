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

    private const int SpareCount = 16;
    private static readonly Stack<ChunkSnapshot> Spare = new(SpareCount);

    private readonly List<BlockInfo> _types = [];
    private Vector2[] _faceUvs = [];

    private ChunkSnapshot(int size)
    {
        Size = size;
        Padded = size + 2;
        int cells = Padded * Padded * Padded;
        Kinds = new byte[cells];
        Types = new ushort[cells];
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

    /// <summary>Per padded cell: index into the face coordinates of the snapshot's block types.</summary>
    public ushort[] Types { get; }

    /// <summary>24 coordinates per block type: four per face in meshing order (the array may be longer).</summary>
    public Vector2[] FaceUvs => _faceUvs;

    /// <summary>Some occupied cell has no block info: the chunk cannot be meshed.</summary>
    public bool MissingInfo { get; private set; }

    public int Count { get; private set; }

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

        var types = snapshot._types;
        Span<Vector2> corners = stackalloc Vector2[4];
        var cells = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, Block?>(ref MemoryMarshal.GetArrayDataReference(blocks)), blocks.Length);
        BlockInfo? lastInfo = null;
        ushort lastType = 0;
        int count = 0;
        int i = 0;
        for (int x = 0; x < size; x++)
        {
            for (int y = 0; y < size; y++)
            {
                int padded = snapshot.PaddedIndex(x, y, 0);
                for (int z = 0; z < size; z++, i++, padded++)
                {
                    var block = cells[i];
                    if (block is null || block.id == -1)
                    {
                        continue;
                    }

                    count++;
                    var info = block.blockInfo;
                    if (info is null)
                    {
                        snapshot.MissingInfo = true;
                        snapshot.Kinds[padded] = Opaque;
                        continue;
                    }

                    if (!ReferenceEquals(info, lastInfo))
                    {
                        int found = types.IndexOf(info);
                        if (found < 0)
                        {
                            found = types.Count;
                            types.Add(info);
                            snapshot.AddFaceUvs(info, tiling, padding, corners);
                        }

                        lastInfo = info;
                        lastType = (ushort)found;
                    }

                    snapshot.Kinds[padded] = info.transparent ? Transparent : Opaque;
                    snapshot.Types[padded] = lastType;
                }
            }
        }

        snapshot.Count = count;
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
        snapshot.Count = 0;
        return snapshot;
    }

    private void AddFaceUvs(BlockInfo info, int tiling, float padding, Span<Vector2> corners)
    {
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
}
