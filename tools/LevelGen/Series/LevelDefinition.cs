using Cragstep.Tools.LevelGen.World;

namespace Cragstep.Tools.LevelGen.Series;

/// <summary>
/// One built-in level: its stable id (the name of its map, its route and its stored progress, kept
/// when the series is reordered), the number it is shown with (its place in the series), the idea it
/// teaches and how to build it.
/// </summary>
public sealed record LevelDefinition(string Id, int Number, string Idea, Action<LevelKit> Build)
{
    public string FileStem => $"level_{Id}";

    /// <summary>The seed of the level's ragged island edges: tied to the id, so moving a level leaves its map as it was.</summary>
    public int Seed => int.Parse(Id, System.Globalization.CultureInfo.InvariantCulture) * 7919;
}
