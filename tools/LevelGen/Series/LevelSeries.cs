namespace Cragstep.Tools.LevelGen.Series;

/// <summary>
/// The built-in levels in play order: each adds one idea, taught on its own first, then combined, and
/// each scores at least nine tenths of the one before (the difficulty table the tool prints). The ids
/// are the levels' first places in the series; they stay with their maps when the order changes.
/// </summary>
public static class LevelSeries
{
    public static IReadOnlyList<LevelDefinition> All { get; } = Numbered(
    [
        ("01", "walking to a finish", EarlyLevels.FirstSteps),
        ("02", "a single jump", EarlyLevels.OneJump),
        ("03", "gaps between stepping stones", EarlyLevels.SteppingStones),
        ("06", "hazards beside the path", MiddleLevels.HotEdges),
        ("04", "stepping up", EarlyLevels.SteppingUp),
        ("05", "running jumps", EarlyLevels.TakeARun),
        ("08", "narrow beams", MiddleLevels.Beams),
        ("11", "ceilings that force timing", MiddleLevels.LowCeilings),
        ("10", "drops", MiddleLevels.GoingDown),
        ("09", "long runs for long jumps", MiddleLevels.LongJump),
        ("07", "hazards under the path", MiddleLevels.OverTheFire),
        ("12", "climbing: steps up across gaps, spikes beside", LateLevels.TowerClimb),
        ("14", "beams, running jumps and drops", LateLevels.SkyBridge),
        ("13", "running over and between hazards", LateLevels.Gauntlet),
        ("15", "ceilings, hazards and running", LateLevels.CeilingRun),
        ("17", "the outer walls: half the tour, no tunnel", Finale.OuterWalls),
        ("16", "the grand tour: everything at once", Finale.GrandTour),
    ]);

    private static LevelDefinition[] Numbered((string Id, string Idea, Action<World.LevelKit> Build)[] levels) =>
        [.. levels.Select((l, i) => new LevelDefinition(l.Id, i + 1, l.Idea, l.Build))];
}
