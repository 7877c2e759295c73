namespace Cragstep.Game.Tests.Levels;

[Collection(EngineCollection.Name)]
public class RoutePlaytests
{
    public static TheoryData<string, int, bool> LevelsAndFrameRates()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var level in BuiltInContent.Playable())
        {
            foreach (int fps in new[] { 60, 30, 144 })
            {
                data.Add(level.Id, fps, true);
                data.Add(level.Id, fps, false);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndFrameRates))]
    public void The_route_beats_its_level_through_the_real_movement(string id, int fps, bool crispKeys)
    {
        var entry = BuiltInContent.Catalogue().Levels.Single(l => l.Id == id);
        using var player = new RoutePlayer(entry.Map!, 1f / fps, new Cragstep.Edition.Player.StepFeel(crispKeys, HoldToJump: false));
        Assert.Equal("finished", player.Play(BuiltInContent.Route(entry.Route)));
    }

    [Theory]
    [InlineData(23.0f, true)]
    [InlineData(20.5f, false)]
    public void The_step_in_the_low_tunnel_can_only_be_climbed_under_the_skylight(float takeOffZ, bool climbs)
    {
        // Level 11: a roof four blocks over the floor leaves the jump too low for the step at z = 24,
        // except where the skylight over z = 22..23 opens it.
        var entry = BuiltInContent.Catalogue().Levels.Single(l => l.Id == "11");
        using var player = new RoutePlayer(entry.Map!, 1f / 60f);
        var route = new RouteFile("11", entry.Map!, [
            new([0.5f, 9.5f], false, false, null, null, null),
            new([0.5f, 13.5f], false, true, null, null, null),
            new([0.5f, takeOffZ], false, false, null, null, 0.1f),
            new([0.5f, 25.5f], false, true, null, null, null),
            new(null, false, false, 0.5f, null, null),
        ]);
        string outcome = player.Play(route);
        Assert.True(climbs == player.Position.Y > 2.5f, $"{outcome}; the player ended at {player.Position}");
    }
}
