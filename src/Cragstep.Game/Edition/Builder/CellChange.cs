using Cubeweave;

namespace Cragstep.Edition.Builder;

/// <summary>One cell of one layer going from one block id to another (−1 is empty); 16 bytes, so history grows slowly.</summary>
public readonly struct CellChange(int x, int y, int z, ChunkType layer, short before, short after)
{
    private readonly byte _layer = (byte)layer;

    public int X { get; } = x;

    public int Y { get; } = y;

    public int Z { get; } = z;

    public ChunkType Layer => (ChunkType)_layer;

    public short Before { get; } = before;

    public short After { get; } = after;

    public override string ToString() => $"({X}, {Y}, {Z}) {Layer}: {Before} → {After}";
}
