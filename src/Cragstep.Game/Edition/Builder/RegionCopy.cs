using Cubeweave;

namespace Cragstep.Edition.Builder;

/// <summary>
/// The blocks of a copied box, every layer, at offsets from the box's lowest corner. Turning and mirroring make a
/// new copy; the size follows the turn (a quarter turn about the vertical swaps its width and depth).
/// </summary>
public sealed class RegionCopy
{
    private readonly RegionBlock[] _blocks;

    private RegionCopy(int sizeX, int sizeY, int sizeZ, RegionBlock[] blocks)
    {
        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        _blocks = blocks;
    }

    public int SizeX { get; }

    public int SizeY { get; }

    public int SizeZ { get; }

    /// <summary>The copied blocks, in the order the box was read.</summary>
    public IReadOnlyList<RegionBlock> Blocks => _blocks;

    public long CellCount => (long)SizeX * SizeY * SizeZ;

    /// <summary>Reads every block of every layer inside the box; nothing changes in the terrain.</summary>
    public static RegionCopy From(VoxelTerrain terrain, BlockBox box)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var blocks = new List<RegionBlock>();
        BoxEdits.ForEachBlockInside(terrain, box, (x, y, z, layer, id) =>
            blocks.Add(new RegionBlock(x - box.Min.X, y - box.Min.Y, z - box.Min.Z, layer, id)));
        return new RegionCopy(checked((int)box.SizeX), checked((int)box.SizeY), checked((int)box.SizeZ), [.. blocks]);
    }

    /// <summary>A quarter turn about the vertical, clockwise seen from above: +X goes to +Z.</summary>
    public RegionCopy Turned()
    {
        var blocks = new RegionBlock[_blocks.Length];
        for (int i = 0; i < blocks.Length; i++)
        {
            var b = _blocks[i];
            blocks[i] = b with { X = SizeZ - 1 - b.Z, Z = b.X };
        }

        return new RegionCopy(SizeZ, SizeY, SizeX, blocks);
    }

    /// <summary>Mirrored left to right: along X, in the copy's own frame.</summary>
    public RegionCopy Mirrored()
    {
        var blocks = new RegionBlock[_blocks.Length];
        for (int i = 0; i < blocks.Length; i++)
        {
            var b = _blocks[i];
            blocks[i] = b with { X = SizeX - 1 - b.X };
        }

        return new RegionCopy(SizeX, SizeY, SizeZ, blocks);
    }

    /// <summary>The box the copy would fill with its lowest corner at that cell.</summary>
    public BlockBox At((int X, int Y, int Z) corner) =>
        new(corner, (corner.X + SizeX - 1, corner.Y + SizeY - 1, corner.Z + SizeZ - 1));

    /// <summary>
    /// Pasting with the lowest corner at that cell: the target box becomes the copy, block for block, the cells
    /// empty in the copy emptied too. Nothing is applied yet.
    /// </summary>
    public EditStep PasteAt(VoxelTerrain terrain, (int X, int Y, int Z) corner)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var target = At(corner);
        var after = new Dictionary<(int, int, int, ChunkType), (short Before, short After)>();
        BoxEdits.ForEachBlockInside(terrain, target, (x, y, z, layer, id) => after[(x, y, z, layer)] = (id, -1));
        foreach (var b in _blocks)
        {
            int x = corner.X + b.X, y = corner.Y + b.Y, z = corner.Z + b.Z;
            var key = (x, y, z, b.Layer);
            short before = after.TryGetValue(key, out var known) ? known.Before : terrain.GetBlockID(x, y, z, b.Layer);
            after[key] = (before, b.Id);
        }

        var step = new EditStep("paste");
        foreach (var ((x, y, z, layer), (before, to)) in after)
        {
            step.Add(x, y, z, layer, before, to);
        }

        return step;
    }
}

/// <summary>One copied block: its offset in the copy, its layer and its id.</summary>
public readonly record struct RegionBlock(int X, int Y, int Z, ChunkType Layer, short Id);
