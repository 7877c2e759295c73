/*
 * Checks built-in maps and small hand-made ones for blocks that would stop a walker by hanging
 * exactly three above floor it can reach. The fixtures first pin down what HeadRoom.Traps counts
 * as a trap, and the same search then runs on the map of each level that BuiltInLevelTests.Levels
 * names. A last test walks the first level in the play scene, so the rule is also checked against
 * real movement.
 */
using System.Numerics;
using Cragstep.Game.Tests.Level;
using Cragstep.Game.Tests.Playtests;

namespace Cragstep.Game.Tests.Levels;

/// <summary>
/// xUnit does not run classes that name the same collection in parallel with one another.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MapHeadroomTests
{
    private static readonly Cell StartFloor = new(1, 0, 1);

    /// <summary>Each fixture stands on a 3 × 3 floor at height 0 around (1, 0, 1), the start's floor.</summary>
    private static readonly Dictionary<string, (Cell[] Blocks, bool Trapped)> Fixtures = new()
    {
        ["a leaf three above the floor"] = ([new(1, 3, 1)], true),
        ["a block four above the floor (a tunnel roof)"] = ([new(1, 4, 1)], false),
        ["a block two above the floor (a wall)"] = ([new(1, 2, 1)], false),
        ["a block three up over the drop beside the floor"] = ([new(3, 3, 1)], true),
        ["a block three up diagonally over the drop"] = ([new(3, 3, 3)], true),
        ["a block three up on a post beside the floor"] = ([new(3, 1, 1), new(3, 2, 1), new(3, 3, 1)], false),
        ["a block three up two columns out"] = ([new(4, 3, 1)], false),
        ["a block three over a tower top nobody climbs"] = ([new(1, 1, 4), new(1, 2, 4), new(1, 3, 4), new(1, 6, 4)], false),
    };

    /// <summary>
    /// Only the names go to xUnit, and the test looks its blocks up by name, so a failing case
    /// shows up under a readable sentence.
    /// </summary>
    public static TheoryData<string> Cases() => [.. Fixtures.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_block_pins_a_walker_only_three_above_floor_it_can_reach(string fixture)
    {
        var map = new LevelMap();
        for (int z = 0; z <= 2; z++)
        {
            for (int x = 0; x <= 2; x++)
            {
                map.Common[new Cell(x, 0, z)] = 1;
            }
        }

        var (blocks, trapped) = Fixtures[fixture];
        foreach (var cell in blocks)
        {
            map.Common[cell] = 16;
        }

        // Only whether there is a trap matters, not how many: the single leaf at (1, 3, 1) is
        // paired with all nine floor cells, as each has that column among its neighbours.
        Assert.Equal(trapped, HeadRoom.Traps(map, StartFloor).Count > 0);
    }

    [Theory]
    [MemberData(nameof(BuiltInLevelTests.Levels), MemberType = typeof(BuiltInLevelTests))]
    public void No_block_hangs_at_head_height_over_floor_a_walker_can_reach(string id)
    {
        var entry = BuiltInContent.Catalogue().Levels.Single(l => l.Id == id);
        var map = BuiltInContent.Map(entry.Map!);
        var (x, y, z, _) = map.Start!.Value;
        // The start is a body position, not a floor cell: taking 2.1 off its height gives the
        // block underneath, so a start at y 2.1 yields floor 0.
        var traps = HeadRoom.Traps(map, new Cell((int)MathF.Floor(x), (int)MathF.Floor(y - 2.1f), (int)MathF.Floor(z)));
        // Floors are made distinct before counting because one floor cell is listed once for each
        // low block around it.
        Assert.True(traps.Count == 0, $"{traps.Select(t => t.Floor).Distinct().Count()} floor cells lie under a block at head height, e.g. "
            + string.Join("; ", traps.Take(5).Select(t => $"floor {t.Floor} under {t.Ceiling}")));
    }

    [Fact]
    public void A_walker_goes_in_under_the_tree_crowns_of_the_first_level_and_out_again()
    {
        // The crowns by (3, 23) and by (19, 15) used to hang three above the lawn: a walker stopped
        // under their edge and could not walk away again without the run key.
        using var play = new PlayScene(null, touch: false, levelId: "01").Loaded().SmoothKeys(true);
        var runner = new RouteRunner(play);
        string? outcome = runner.Play(new Route("crowns", "01", "Levels/level_01.json", [
            RouteStep.MoveTo(0.5f, 19.5f), RouteStep.MoveTo(2.5f, 22.3f), RouteStep.MoveTo(0.5f, 19.5f),
            RouteStep.MoveTo(13.5f, 19.5f), RouteStep.MoveTo(13.5f, 16.5f), RouteStep.MoveTo(17.6f, 15.3f), RouteStep.MoveTo(13.5f, 15.5f),
            RouteStep.Wait(0.5f),
        ]));

        // Every step got there; only the finish, which this walk does not aim at, is missing.
        Assert.Equal(RouteRunner.EndedShort, outcome);
        // Height is left out of the distance, since a route's targets have only x and z.
        Assert.True(Vector2.Distance(new Vector2(runner.Position.X, runner.Position.Z), new Vector2(13.5f, 15.5f)) < 1f, $"The walker ended at {runner.Position}.");
    }
}
