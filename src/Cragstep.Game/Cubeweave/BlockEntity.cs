namespace Cubeweave;

/// <summary>One block as a plain record: a type id and the world block coordinates of its cell.</summary>
public sealed class BlockEntity : IEquatable<BlockEntity>
{
    public short id;

    public int x;

    public int y;

    public int z;

    public BlockEntity()
    {
    }

    public BlockEntity(short id, int x, int y, int z)
    {
        this.id = id;
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public bool Equals(BlockEntity? other) =>
        other is not null && other.id == id && other.x == x && other.y == y && other.z == z;

    public override bool Equals(object? obj) => Equals(obj as BlockEntity);

    // z takes no part: maps rely on this exact value.
    public override int GetHashCode() => unchecked(id + (2 * x) + y);

    public override string ToString() => $"({id}, {x}, {y}, {z})";
}
