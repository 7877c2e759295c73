namespace Cragstep.Tools.LevelGen.Series;

/// <summary>The built-in levels in play order: each adds one idea, taught safely first, then combined.</summary>
public static class LevelSeries
{
    public static IReadOnlyList<LevelDefinition> All { get; } =
    [
        new(1, "walking to a finish", EarlyLevels.FirstSteps),
        new(2, "a single jump", EarlyLevels.OneJump),
        new(3, "gaps between stepping stones", EarlyLevels.SteppingStones),
        new(4, "stepping up", EarlyLevels.SteppingUp),
        new(5, "running jumps", EarlyLevels.TakeARun),
        new(6, "hazards beside the path", MiddleLevels.HotEdges),
        new(7, "hazards under the path", MiddleLevels.OverTheFire),
        new(8, "narrow beams", MiddleLevels.Beams),
        new(9, "long runs for long jumps", MiddleLevels.LongJump),
        new(10, "drops", MiddleLevels.GoingDown),
        new(11, "ceilings that force timing", MiddleLevels.LowCeilings),
        new(12, "climbing: steps up across gaps, spikes beside", LateLevels.TowerClimb),
        new(13, "running over and between hazards", LateLevels.Gauntlet),
        new(14, "beams, running jumps and drops", LateLevels.SkyBridge),
        new(15, "ceilings, hazards and running", LateLevels.CeilingRun),
        new(16, "the grand tour: everything at once", Finale.GrandTour),
    ];
}
