using Cragstep.Game.Tests.Level;
using Cragstep.Game.Tests.Playtests;

namespace Cragstep.Game.Tests.Levels;

/// <summary>Routes written here, on built-in maps, played through the real play scene to show what a map lets the player do.</summary>
[Collection(EngineCollection.Name)]
public class RoutePlaytests
{
    [Theory]
    [InlineData(23.0f, true)]
    [InlineData(20.5f, false)]
    public void The_step_in_the_low_tunnel_can_only_be_climbed_under_the_skylight(float takeOffZ, bool climbs)
    {
        // Level 11: a roof four blocks over the floor leaves the jump too low for the step at z = 24,
        // except where the skylight over z = 22..23 opens it.
        using var play = new PlayScene(null, touch: false, levelId: "11").Loaded().SmoothKeys(true);
        var runner = new RouteRunner(play);
        string? outcome = runner.Play(new Route("tunnel", "11", "Levels/level_11.json", [
            RouteStep.MoveTo(0.5f, 9.5f),
            RouteStep.MoveTo(0.5f, 13.5f, jump: true),
            RouteStep.MoveTo(0.5f, takeOffZ, radius: 0.1f),
            RouteStep.MoveTo(0.5f, 25.5f, jump: true),
            RouteStep.Wait(0.5f),
        ]));
        Assert.True(climbs == runner.Position.Y > 2.5f, $"{outcome}; the player ended at {runner.Position}");
    }
}
