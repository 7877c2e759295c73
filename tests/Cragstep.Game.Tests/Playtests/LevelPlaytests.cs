/*
 * Plays each shipped route through its level, once with the runner's default input and once as a
 * gamepad, and checks that no built-in level lacks a route. Routes supplies the resource names;
 * each test loads the route, opens the level the route names and hands both to a RouteRunner. The
 * runner returns null on success or a description of the failure, which is reported together with
 * its last recorded frames.
 */
using Cragstep.Game.Tests.Level;
using Cragstep.Edition;

namespace Cragstep.Game.Tests.Playtests;

/// <summary>Every built-in level is beaten by its route through the real player, physics and play scene.</summary>
public sealed class LevelPlaytests
{
    /// <summary>
    /// Cases carry just the resource name, so a route that cannot be read fails its own test and
    /// not the listing of them.
    /// </summary>
    public static TheoryData<string> Routes()
    {
        var data = new TheoryData<string>();
        foreach (var name in Route.All())
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_route_reaches_the_finish(string routeName)
    {
        var route = Route.Load(routeName);
        using var play = new PlayScene(null, touch: false, levelId: route.Level).Loaded();
        var runner = new RouteRunner(play);
        string? failure = runner.Play(route);
        Assert.True(failure is null, $"Level {route.Level} was not beaten by {routeName}: {failure}\nLast frames:\n  {string.Join("\n  ", runner.Trace)}");
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_route_played_on_a_gamepad_reaches_the_finish(string routeName)
    {
        var route = Route.Load(routeName);
        using var play = new PlayScene(null, touch: false, levelId: route.Level).Loaded();
        var runner = new RouteRunner(play, pad: true);
        string? failure = runner.Play(route);
        Assert.True(failure is null, $"Level {route.Level} was not beaten with the pad: {failure}\nLast frames:\n  {string.Join("\n  ", runner.Trace)}");
    }

    [Fact]
    public void Every_level_of_the_list_has_a_route()
    {
        // The host is never stepped; it just stays alive while the scenes are registered and the
        // level list is read.
        using var host = new Kiln.HeadlessHost();
        Cragstep.Scenes.GameScenes.RegisterAll();
        // Levels are matched by the id inside each route, not by the resource name, so a misnamed
        // route still counts for the level it plays.
        var routed = Route.All().Select(n => Route.Load(n).Level).ToHashSet();
        var missing = LevelCatalogue.BuiltIn.Bundle.Levels.Select(l => l.Id).Where(id => !routed.Contains(id)).ToArray();
        Assert.True(missing.Length == 0, $"Levels without a route: {string.Join(", ", missing)}");
    }
}
