/*
 * Sorts two corners, given in any order, into the lowest and highest cell per axis, from which
 * sizes and containment follow.
 */
namespace Cragstep.Edition.Builder;

/// <summary>The cells between two marked corners, both included.</summary>
public readonly record struct BlockBox
{
    public BlockBox((int X, int Y, int Z) a, (int X, int Y, int Z) b)
    {
        Min = (Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));
        Max = (Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));
    }

    public (int X, int Y, int Z) Min { get; }

    public (int X, int Y, int Z) Max { get; }

    /// <summary>
    /// Widened to long before subtracting, so far-apart corners cannot overflow int; both ends
    /// count, so X from 2 to 5 gives 4.
    /// </summary>
    public long SizeX => (long)Max.X - Min.X + 1;

    public long SizeY => (long)Max.Y - Min.Y + 1;

    public long SizeZ => (long)Max.Z - Min.Z + 1;

    public long CellCount => SizeX * SizeY * SizeZ;

    public bool Contains(int x, int y, int z) =>
        x >= Min.X && x <= Max.X && y >= Min.Y && y <= Max.Y && z >= Min.Z && z <= Max.Z;
}
