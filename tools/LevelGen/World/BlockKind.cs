namespace Cragstep.Tools.LevelGen.World;

/// <summary>One block type of the game's dictionary, as far as levels and logos need it.</summary>
public sealed record BlockKind(string Name, short Id, Layer Layer, bool Transparent, int TopTile, int SideTile, int BottomTile)
{
    public bool IsSolid => Layer == Layer.Common;

    public override string ToString() => $"{Name} ({Id})";
}
