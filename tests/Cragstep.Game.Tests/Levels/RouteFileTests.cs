/*
 * Covers route files from text to geometry. Route.Parse is given good and malformed JSON, and its
 * refusals are compared with the exact message an author would see. Each level's own route is then
 * matched against its catalogue entry and map, and its legs go through Envelope.CheckRoute, which
 * reports problems as text without playing the route. A hand-made map with one gap and one wall
 * shows that this check does refuse bad legs.
 */
using Cragstep.Game.Tests.Playtests;

namespace Cragstep.Game.Tests.Levels;

[Collection(EngineCollection.Name)]
public class RouteFileTests
{
    public static TheoryData<string> Levels() => BuiltInLevelTests.Levels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_a_route_that_reads_and_ends_in_the_finish(string id)
    {
        var entry = BuiltInContent.Catalogue().Levels.Single(l => l.Id == id);
        var route = Route.Load(entry.Route);
        var map = BuiltInContent.Map(entry.Map!);
        Assert.Equal(id, route.Level);
        Assert.Equal(entry.Map, route.Map);
        // Waits and turns may follow the final move, so the last step of the list need not be the
        // one that says where the route ends.
        var last = route.Steps.Last(s => s.Kind == RouteStepKind.MoveTo);
        // Floor rather than a bare cast, which rounds towards zero: x = -0.5 belongs to cell -1,
        // but a cast would give 0.
        int x = (int)MathF.Floor(last.X), z = (int)MathF.Floor(last.Z);
        // A target has no height, so a finish block at any y in that column counts.
        Assert.True(map.Finish.Keys.Any(c => c.X == x && c.Z == z), $"The route ends at ({last.X}, {last.Z}), not in a finish column.");
    }

    [Fact]
    public void A_route_reads_every_kind_of_step_with_the_defaults_the_format_gives()
    {
        var route = Route.Parse("r", """
            { "level": "05", "map": "Levels/level_05.json", "steps": [
                {"moveTo": [0.5, 15.7], "run": true, "jump": false, "radius": 0.2},
                {"moveTo": [0.5, 22.5], "jump": true},
                {"wait": 0.5},
                {"face": 90.0} ] }
            """);
        Assert.Equal(("05", "Levels/level_05.json"), (route.Level, route.Map));
        // Fields the JSON leaves out must equal the factory methods' defaults: the second step
        // names neither run nor radius, and is compared with a MoveTo that does not either.
        Assert.Equal(
            [RouteStep.MoveTo(0.5f, 15.7f, run: true, radius: 0.2f), RouteStep.MoveTo(0.5f, 22.5f, jump: true), RouteStep.Wait(0.5f), RouteStep.Face(90f)],
            route.Steps);
    }

    [Theory]
    [InlineData("""{"moveTo": [1, 2], "wait": 1}""", "step 2 is exactly one of moveTo, wait or face, not moveTo and wait")]
    [InlineData("""{"run": true}""", "step 2 is exactly one of moveTo, wait or face, not none")]
    [InlineData("""{"moveTo": [1, 2], "jmup": true}""", "step 2 (moveTo) has no \"jmup\"")]
    [InlineData("""{"wait": 1, "run": true}""", "step 2 (wait) has no \"run\"")]
    [InlineData("""{"moveTo": [1, 2, 3]}""", "step 2: moveTo is two numbers, x and z")]
    [InlineData("""{"moveTo": [1, "2"]}""", "step 2: moveTo is two numbers, x and z")]
    [InlineData("""{"moveTo": [1, 2], "jump": "yes"}""", "step 2: jump is true or false")]
    [InlineData("""{"moveTo": [1, 2], "radius": 0}""", "step 2: the radius is above 0")]
    [InlineData("""{"face": "north"}""", "step 2: face is a number")]
    [InlineData("""7""", "step 2 is not an object")]
    public void A_step_the_format_does_not_define_is_refused_with_its_number(string step, string message)
    {
        // A valid wait comes first, so the step under test is number 2 and the message proves that
        // steps are counted from 1. With two dollar signs, single braces are plain JSON and only
        // the doubled ones insert the step.
        string json = $$"""{ "level": "01", "map": "Levels/level_01.json", "steps": [ {"wait": 1}, {{step}} ] }""";
        var refused = Assert.Throws<InvalidDataException>(() => Route.Parse("Routes/x.route.json", json));
        Assert.Equal($"Routes/x.route.json: {message}", refused.Message);
    }

    /// <summary>
    /// A root that is an array has no level either, but is reported through the missing steps list.
    /// </summary>
    [Theory]
    [InlineData("""{ "map": "m", "steps": [] }""", "Routes/x.route.json: it has no \"level\" text")]
    [InlineData("""{ "level": "01", "map": "m" }""", "Routes/x.route.json: it has no \"steps\" list")]
    [InlineData("""[]""", "Routes/x.route.json: it has no \"steps\" list")]
    public void A_route_without_its_level_map_or_steps_is_refused(string json, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => Route.Parse("Routes/x.route.json", json)).Message);

    /// <summary>
    /// Just the start of the message is compared, which leaves the detail after the colon free.
    /// </summary>
    [Fact]
    public void Text_that_is_not_json_is_refused_as_no_route() =>
        Assert.StartsWith("Routes/x.route.json is not a route: ", Assert.Throws<InvalidDataException>(() => Route.Parse("Routes/x.route.json", "{ \"level\": ")).Message, StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_leg_of_the_route_stays_inside_the_movement_envelope(string id)
    {
        var entry = BuiltInContent.Catalogue().Levels.Single(l => l.Id == id);
        var problems = Envelope.CheckRoute(BuiltInContent.Map(entry.Map!), Route.Load(entry.Route));
        // An empty list is a pass; otherwise all the problems are shown at once, not only the
        // first.
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    [Fact]
    public void The_envelope_check_refuses_a_gap_too_wide_and_a_step_too_high()
    {
        // Two platforms at height 0 six empty blocks apart, and a wall two high after the second.
        var map = LevelMap.Parse(Fixture());
        var route = new Route("x", "x", "x", [
            RouteStep.MoveTo(0.5f, 2.5f, run: true),
            RouteStep.MoveTo(0.5f, 9.5f, run: true, jump: true),
            RouteStep.MoveTo(0.5f, 12.5f, jump: true),
        ]);
        var problems = Envelope.CheckRoute(map, route);
        // The first platform's last block ends at z = 3 and the second begins at z = 9, hence
        // 6.00. Contains lets the check report other problems besides these two.
        Assert.Contains(problems, p => p.StartsWith("step 2 crosses 6.00", StringComparison.Ordinal));
        // The wall's upper block is at y = 2 and the platform's blocks are at y = 0, so the rise
        // is 2, one more than a single block.
        Assert.Contains(problems, p => p.StartsWith("step 3 has to rise 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a strip one block wide along z at x = 0: floor at z 0 to 2 and 9 to 11, then the wall
    /// at z = 12. Doubled braces are literal ones in these interpolated strings.
    /// </summary>
    private static string Fixture()
    {
        var blocks = new List<string>();
        for (int z = 0; z <= 2; z++)
        {
            blocks.Add($"{{\"id\": 0, \"x\": 0, \"y\": 0, \"z\": {z}}}");
        }

        for (int z = 9; z <= 11; z++)
        {
            blocks.Add($"{{\"id\": 0, \"x\": 0, \"y\": 0, \"z\": {z}}}");
        }

        blocks.Add("{\"id\": 0, \"x\": 0, \"y\": 1, \"z\": 12}");
        blocks.Add("{\"id\": 0, \"x\": 0, \"y\": 2, \"z\": 12}");
        return $"{{\"CommonBlocks\": [{string.Join(", ", blocks)}], \"FinishBlocks\": [], \"HurtBlocks\": [], " +
               "\"StartPositionInfo\": {\"posX\": 0.5, \"posY\": 2.1, \"posZ\": 0.5, \"rotY\": 0.0}}";
    }
}
