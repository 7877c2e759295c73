using Cragstep.Tools.LevelGen.World;

namespace Cragstep.Tools.LevelGen.Series;

/// <summary>
/// The checkpoint gates of the longer levels, kept apart from the courses and looked up by the name of the
/// method that builds the course, so reordering or renumbering the series carries them along. Each gate spans
/// the course's floor at a point the route walks or runs over; the generator adds them after the course is
/// built, and the gate itself refuses a spot without floor or with its cells taken.
/// </summary>
public static class CheckpointPlacements
{
    /// <summary>One gate: the floor blocks from (X0, Z0) to (X1, Z1) at height Y get checkpoint blocks above them.</summary>
    public readonly record struct Gate(int X0, int Z0, int X1, int Z1, int Y);

    public static IReadOnlyDictionary<string, Gate[]> ByCourse { get; } = new Dictionary<string, Gate[]>(StringComparer.Ordinal)
    {
        // On the marble landing after the first bridge.
        [nameof(MiddleLevels.Beams)] = [new(10, 15, 12, 15, 0)],

        // On the platform under the metal beam, before the long grate.
        [nameof(LateLevels.SkyBridge)] = [new(14, 35, 16, 35, 3)],

        // In the tunnel, between the two lava strips.
        [nameof(LateLevels.CeilingRun)] = [new(-1, 21, 1, 21, 0)],

        // At the start of the long run, mirrored as the course is.
        [nameof(Finale.OuterWalls)] = [new(-8, 57, -4, 57, 4)],

        // At the start of the long run, on the landing after the drop, and in the walled lane.
        [nameof(Finale.GrandTour)] = [new(4, 57, 8, 57, 4), new(5, 98, 7, 98, -1), new(5, 121, 7, 121, 0)],
    };

    /// <summary>Adds the gates of the course <paramref name="definition"/> builds, if it has any.</summary>
    public static void Apply(LevelDefinition definition, LevelKit kit)
    {
        if (!ByCourse.TryGetValue(definition.Build.Method.Name, out var gates))
        {
            return;
        }

        foreach (var g in gates)
        {
            kit.CheckpointGate(g.X0, g.Z0, g.X1, g.Z1, g.Y);
        }
    }
}
