/*
 * Plays the stored routes through the play scene and expects each to finish its level. Route.All
 * supplies the names, Route.Load gives the steps and the level to open, and a RouteRunner drives
 * the player, returning null on success or a text saying what went wrong. One theory varies frame
 * rate and controls, another uses a gamepad, and a final check looks for listed levels that no
 * route covers.
 */
using Cragstep.Game.Tests.Level;
using Cragstep.Edition.Menus;

namespace Cragstep.Game.Tests.Playtests;

/// <summary>Every built-in level is beaten by its route through the real player, physics and play scene.</summary>
[Collection(EngineCollection.Name)]
public sealed class LevelPlaytests
{
    public static TheoryData<string> Routes()
    {
        var data = new TheoryData<string>();
        foreach (var name in Route.All())
        {
            data.Add(name);
        }

        return data;
    }

    /// <summary>How the player plays: keyboard and mouse with crisp or smooth keys, or the on-screen controls.</summary>
    public enum Feel
    {
        CrispKeys,
        SmoothKeys,
        Touch,
    }

    /// <summary>
    /// Crosses each route with three frame rates and three feels, so one more route file adds nine
    /// cases.
    /// </summary>
    public static TheoryData<string, int, Feel> RoutesFrameRatesAndFeels()
    {
        var data = new TheoryData<string, int, Feel>();
        foreach (var name in Route.All())
        {
            foreach (int fps in new[] { 60, 30, 144 })
            {
                foreach (var feel in Enum.GetValues<Feel>())
                {
                    data.Add(name, fps, feel);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RoutesFrameRatesAndFeels))]
    public void The_route_reaches_the_finish(string routeName, int fps, Feel feel)
    {
        var route = Route.Load(routeName);
        // The frame length is the inverse of the rate, about 0.0167 s at 60 fps, so movement that
        // depends on step size shows up as a route that fails at one rate only.
        using var play = new PlayScene(null, touch: feel == Feel.Touch, levelId: route.Level, frameDelta: 1f / fps).Loaded().SmoothKeys(feel == Feel.SmoothKeys);
        // Guards the set-up, so that a case cannot pass under the wrong feel. Touch hands
        // SmoothKeys the same false as CrispKeys does, yet must have crisp keys off.
        Assert.Equal(feel == Feel.CrispKeys, play.Movement.stepFeel.CrispKeys);
        var runner = new RouteRunner(play);
        string? failure = runner.Play(route);
        Assert.True(failure is null, $"Level {route.Level} was not beaten by {routeName} at {fps} fps ({feel}): {failure}\nLast frames:\n  {string.Join("\n  ", runner.Trace)}");
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_route_played_on_a_gamepad_reaches_the_finish(string routeName)
    {
        var route = Route.Load(routeName);
        using var play = new PlayScene(null, touch: false, levelId: route.Level).Loaded();
        // The scene is opened with touch off, and the pad is chosen on the runner instead.
        var runner = new RouteRunner(play, pad: true);
        string? failure = runner.Play(route);
        Assert.True(failure is null, $"Level {route.Level} was not beaten with the pad: {failure}\nLast frames:\n  {string.Join("\n  ", runner.Trace)}");
    }

    [Fact]
    public void Every_level_of_the_list_has_a_route()
    {
        using var host = new Kiln.HeadlessHost();
        Cragstep.Scenes.GameScenes.RegisterAll();
        var routed = Route.All().Select(n => Route.Load(n).Level).ToHashSet();
        // Checked in one direction: a level without a route fails, while a route for a level
        // outside the list goes unnoticed here.
        var missing = LevelCatalogue.BuiltIn.Bundle.Levels.Select(l => l.Id).Where(id => !routed.Contains(id)).ToArray();
        Assert.True(missing.Length == 0, $"Levels without a route: {string.Join(", ", missing)}");
    }
}
