namespace Cragstep.Tools.LevelGen.Series;

/// <summary>The built-in levels in play order: each adds one idea, taught safely first, then combined.</summary>
public static class LevelSeries
{
    public static IReadOnlyList<LevelDefinition> All { get; } =
    [
        new(1, "walking to a finish", EarlyLevels.FirstSteps),
        new(2, "a single jump", EarlyLevels.OneJump),
    ];
}
