namespace Cragstep.Tools.LevelGen.World;

/// <summary>One block cell in world block coordinates.</summary>
public readonly record struct Cell(int X, int Y, int Z)
{
    public Cell Up(int n = 1) => new(X, Y + n, Z);

    public Cell Down(int n = 1) => new(X, Y - n, Z);

    public override string ToString() => $"({X}, {Y}, {Z})";
}
