/*
 * Tests the difficulty score, both on the shipped levels and on tiny courses whose measurements
 * can be worked out by hand. The first test measures each bundled level from its map and recorded
 * route and looks for drops along the series. The others build map and route JSON with Map, Route
 * and Strip, pass it to DifficultyMeter.Measure and compare single figures. In those courses the
 * start is at x 0.5, z 0.5, and walking covers 4 units a second.
 */
using System.Text;
using Cragstep.Tools.LevelScore;

namespace Cragstep.Game.Tests.Levels;

[Collection(EngineCollection.Name)]
public class DifficultyCurveTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(KeyFeel.Crisp)]
    [InlineData(KeyFeel.Smooth)]
    public void The_shipped_levels_never_get_more_than_a_tenth_easier_from_one_to_the_next(KeyFeel feel)
    {
        var catalogue = BuiltInContent.Catalogue();
        // Taken in bundle order, because the comparison of neighbours only makes sense in the
        // order of play.
        var levels = catalogue.Bundle.Select(id => catalogue.Levels.Single(l => l.Id == id)).ToList();
        var scores = levels.Select(l => DifficultyMeter.Measure(BuiltInContent.Text(l.Map!), BuiltInContent.Text(l.Route), feel)).ToList();
        // Each entry is the index of the level before the drop, so the message below names level i
        // + 1.
        var drops = DifficultyCurve.Drops([.. scores.Select(d => d.Score)]);

        // Built before the asserts, so a failure shows the figures of all levels and not just the
        // one at fault.
        var table = new StringBuilder($" no  id  {Difficulty.TableHeader}\n");
        for (int i = 0; i < levels.Count; i++)
        {
            table.Append($" {levels[i].Number,2}  {levels[i].Id,-3} {scores[i].TableRow()}\n");
        }

        output.WriteLine(table.ToString());
        Assert.True(drops.Count == 0, $"Easier than the level before: {string.Join(", ", drops.Select(i => levels[i + 1].Number))}\n{table}");
        Assert.True(levels.Count >= 16, $"Only {levels.Count} levels.");
        // With 16 levels the middle one is index 8, the ninth, and the last must score more than
        // twice as much.
        Assert.True(scores[^1].Score > 2 * scores[levels.Count / 2].Score, $"The last level is not the hardest by far:\n{table}");
    }

    /// <summary>
    /// In the first case 5.6 follows 6.2 and stays above 0.9 * 6.2 = 5.58, so it is no drop. In the
    /// second, 8.9 is below 9. In the third, 1.7 is below 1.8 and 1.5 is below 1.62, which gives
    /// indices 1 and 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.6f, 6.2f, 5.6f, 20f }, new int[0])]
    [InlineData(new[] { 10f, 8.9f }, new[] { 0 })]
    [InlineData(new[] { 1f, 2f, 1.7f, 1.8f, 1.5f }, new[] { 1, 3 })]
    [InlineData(new float[0], new int[0])]
    public void A_drop_is_a_level_scoring_less_than_nine_tenths_of_the_one_before(float[] scores, int[] drops) =>
        Assert.Equal(drops, DifficultyCurve.Drops(scores));

    /// <summary>A straight course along z at floor top 1 (blocks at y 0), the start on column (0, 0), the route in column x = 0.</summary>
    private static string Map(IEnumerable<(int X, int Y, int Z)> common, IEnumerable<(int X, int Y, int Z)>? hurt = null)
    {
        // The array a block stands in decides its layer here, so all blocks can share one id. No
        // cells give an empty array.
        static string Blocks(IEnumerable<(int X, int Y, int Z)> cells) =>
            string.Join(",", cells.Select(c => $"{{\"id\":1,\"x\":{c.X},\"y\":{c.Y},\"z\":{c.Z}}}"));
        return $"{{\"CommonBlocks\":[{Blocks(common)}],\"FinishBlocks\":[],\"HurtBlocks\":[{Blocks(hurt ?? [])}]," +
               "\"StartPositionInfo\":{\"posX\":0.5,\"posY\":2.1,\"posZ\":0.5,\"rotY\":0.0}}";
    }

    private static string Route(params string[] steps) => $"{{\"level\":\"t\",\"map\":\"m\",\"steps\":[{string.Join(",", steps)}]}}";

    /// <summary>
    /// Both ends are included: Strip(-1, 1, 0, 20) is 3 by 21 blocks.
    /// </summary>
    private static IEnumerable<(int X, int Y, int Z)> Strip(int x0, int x1, int z0, int z1, int y = 0) =>
        from z in Enumerable.Range(z0, z1 - z0 + 1) from x in Enumerable.Range(x0, x1 - x0 + 1) select (x, y, z);

    [Fact]
    public void A_walk_on_wide_ground_costs_only_its_length_and_time()
    {
        var d = DifficultyMeter.Measure(Map(Strip(-1, 1, 0, 20)), Route("{\"moveTo\":[0.5,20.5]}"));
        Assert.Equal((0, 0, 0f, 0f, 0f, 0f, 0f), (d.Jumps, d.RunningJumps, d.WidestGap, d.HazardUnits, d.NarrowUnits, d.DropHeight, d.CeilingUnits));
        // From z 0.5 to 20.5 is 20 units, which takes 5 seconds at walking speed.
        Assert.Equal(20f, d.Length, 2);
        Assert.Equal(5f, d.Seconds, 2);
    }

    /// <summary>
    /// Each start from a stand costs half of KeyEase, so the two starts of this route add one whole
    /// KeyEase with smooth keys and nothing with crisp ones.
    /// </summary>
    [Theory]
    [InlineData(KeyFeel.Crisp, 5f)]
    [InlineData(KeyFeel.Smooth, 5f + (2 * DifficultyMeter.KeyEase / 2))]
    public void Smooth_keys_lose_half_their_ease_at_every_start_from_a_stand(KeyFeel feel, float seconds)
    {
        // Two starts: at the beginning and after the wait; the jump in between keeps its speed.
        var d = DifficultyMeter.Measure(Map(Strip(-1, 1, 0, 20)), Route(
            "{\"moveTo\":[0.5,6.5]}", "{\"wait\":0.5}", "{\"moveTo\":[0.5,12.5],\"jump\":true}", "{\"moveTo\":[0.5,20.5]}"), feel);
        // The extra half second is the route's own wait, which counts as time for both kinds of
        // keys.
        Assert.Equal(seconds + 0.5f, d.Seconds, 3);
    }

    [Fact]
    public void Jumps_count_their_gap_their_run_and_a_step_up()
    {
        // Ground to z = 5, a gap of three, ground again to z = 15 one block higher at z >= 13 after a gap of one.
        var ground = Strip(-1, 1, 0, 5).Concat(Strip(-1, 1, 9, 11)).Concat(Strip(-1, 1, 13, 15, 1));
        // The running jump crosses the empty cells z 6, 7 and 8. The walking jump crosses only z
        // 12 but lands one block higher, so it is the one step up, and the widest gap stays 3.
        var d = DifficultyMeter.Measure(Map(ground), Route(
            "{\"moveTo\":[0.5,5.3],\"run\":true}",
            "{\"moveTo\":[0.5,10],\"run\":true,\"jump\":true}",
            "{\"moveTo\":[0.5,11.5]}",
            "{\"moveTo\":[0.5,14],\"jump\":true}"));
        Assert.Equal((2, 1, 1), (d.Jumps, d.RunningJumps, d.StepsUp));
        Assert.Equal(3f, d.WidestGap, 1);
    }

    [Fact]
    public void Hazards_beside_a_beam_low_ceilings_and_drops_are_measured_along_the_path()
    {
        // A one-wide beam z 0..10 with spikes at body height beside z 3..5, a roof three over the floor
        // over z 6..8, then a ledge down three blocks onto wide ground z 11..15.
        var common = Strip(0, 0, 0, 10).Concat(Strip(-1, 1, 6, 8, 4)).Concat(Strip(-1, 1, 11, 15, -3));
        var spikes = Strip(1, 1, 3, 5, 1);
        var d = DifficultyMeter.Measure(Map(common, spikes), Route("{\"moveTo\":[0.5,14.5]}"));
        // The spikes are three units long, so the range asks for some distance before and after
        // them to count as well.
        Assert.InRange(d.HazardUnits, 4.5f, 5.6f);
        // The roof covers z 6 to 9, three units of the path.
        Assert.InRange(d.CeilingUnits, 2.8f, 3.2f);
        // The path stays on the beam from z 0.5 to its end at z 11, which is 10.5 units.
        Assert.InRange(d.NarrowUnits, 9.5f, 11f);
        // The floor top goes from 1 on the beam to -2 on the wide ground.
        Assert.Equal(3f, d.DropHeight);
    }
}
