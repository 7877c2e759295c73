using Cragstep.Tools.LevelGen.World;

namespace Cragstep.Tools.LevelGen.Series;

/// <summary>One built-in level: its number, the idea it teaches and how to build it.</summary>
public sealed record LevelDefinition(int Number, string Idea, Action<LevelKit> Build)
{
    public string Id => Number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public string FileStem => $"level_{Id}";
}
