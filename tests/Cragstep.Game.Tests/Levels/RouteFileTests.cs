namespace Cragstep.Game.Tests.Levels;

[Collection(EngineCollection.Name)]
public class RouteFileTests
{
    public static TheoryData<string> Levels() => BuiltInLevelTests.Levels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_a_route_of_known_steps_that_ends_in_the_finish(string id)
    {
        var entry = BuiltInContent.Catalogue().Levels.Single(l => l.Id == id);
        var route = BuiltInContent.Route(entry.Route);
        var map = BuiltInContent.Map(entry.Map!);
        Assert.Equal(id, route.Level);
        Assert.Equal(entry.Map, route.Map);
        Assert.All(route.Steps, s => Assert.True(
            (s.MoveTo is { Length: 2 } ? 1 : 0) + (s.Wait.HasValue ? 1 : 0) + (s.Face.HasValue ? 1 : 0) == 1,
            "A step is exactly one of moveTo, wait or face."));
        var last = route.Steps.Last(s => s.MoveTo is not null).MoveTo!;
        int x = (int)MathF.Floor(last[0]), z = (int)MathF.Floor(last[1]);
        Assert.True(map.Finish.Keys.Any(c => c.X == x && c.Z == z), $"The route ends at ({last[0]}, {last[1]}), not in a finish column.");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_leg_of_the_route_stays_inside_the_movement_envelope(string id)
    {
        var entry = BuiltInContent.Catalogue().Levels.Single(l => l.Id == id);
        var problems = Envelope.CheckRoute(BuiltInContent.Map(entry.Map!), BuiltInContent.Route(entry.Route));
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    [Fact]
    public void The_envelope_check_refuses_a_gap_too_wide_and_a_step_too_high()
    {
        // Two platforms at height 0 six empty blocks apart, and a wall two high after the second.
        var map = LevelMap.Parse(Fixture());
        var route = new RouteFile("x", "x", [
            new([0.5f, 2.5f], true, false, null, null, null),
            new([0.5f, 9.5f], true, true, null, null, null),
            new([0.5f, 12.5f], false, true, null, null, null),
        ]);
        var problems = Envelope.CheckRoute(map, route);
        Assert.Contains(problems, p => p.StartsWith("step 2 crosses 6.00", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("step 3 has to rise 2", StringComparison.Ordinal));
    }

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
