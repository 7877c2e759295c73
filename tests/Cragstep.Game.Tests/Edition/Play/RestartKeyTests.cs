/*
 * Checks the R key in a play scene by what the restart leaves behind: the count of interstitials,
 * the fade cover, the state and the player's position. The first test brings the player away from
 * the start in three states, taps R twice and waits for the cover to go. The second taps R while a
 * load error is showing and expects nothing to change.
 */
using System.Numerics;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Kiln.Input;

namespace Cragstep.Game.Tests.Edition.Play;

/// <summary>R in play runs the restart button's handler: its ad hook, its fade, and the player back at the start.</summary>
[Collection(EngineCollection.Name)]
public sealed class RestartKeyTests
{
    private static readonly Vector3 Away = new(6.5f, 2.05f, 0.5f);

    /// <summary>
    /// A frame runs after the press and another after the release, so that the next tap of the same
    /// key counts as a new press.
    /// </summary>
    private static void Tap(SceneScript s, Key key)
    {
        s.Host.Input.Press(key);
        s.Frames();
        s.Host.Input.Release(key);
        s.Frames();
    }

    [Theory]
    [InlineData("playing")]
    [InlineData("paused")]
    [InlineData("failed")]
    public void R_restarts_from_the_start_through_the_restart_handler(string from)
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0], touch: false).Loaded();
        var s = play.Script;
        s.Step($"get to '{from}' away from the start", () =>
        {
            // Holding the player in the hazard's cell is what fails the attempt; the other two
            // cases stand at Away, and only the paused one also presses Escape.
            play.Hold(from == "failed" ? TestLevels.HazardCell : Away);
            if (from == "paused")
            {
                Tap(s, Key.Escape);
            }

            s.Frames(3);
        });
        // More than 2 units away here and less than 0.5 at the end, so the player must have been
        // moved by the restart.
        s.Check("not at the start", () => Assert.True(Vector3.Distance(TestLevels.Start, play.Player.Transform.Position) > 2f));
        int ads = s.Interstitials;

        s.Step("press R, and again while the cover fades in", () =>
        {
            Tap(s, Key.R);
            // This tap lands while the first restart is still fading and must not start another,
            // which would count a second ad.
            Tap(s, Key.R);
        });
        s.Check("the handler's ad hook ran once and its fade is on", () =>
        {
            Assert.Equal(ads + 1, s.Interstitials);
            Assert.True(play.Canvas.FadeImage!.SceneObject.ActiveInHierarchy, "R should fade the cover in as the button does.");
        });
        s.Until("the restart has run and the cover is gone", () => !play.Canvas.FadeImage!.SceneObject.ActiveInHierarchy, 300);
        s.Check("playing again at the start, one ad only", () =>
        {
            Assert.Equal(LevelUiState.GamePlay, play.Controller.State);
            Assert.True(Vector3.Distance(TestLevels.Start, play.Player.Transform.Position) < 0.5f, $"The player is at {play.Player.Transform.Position}.");
            Assert.Equal(ads + 1, s.Interstitials);
        });
    }

    [Fact]
    public void R_does_nothing_over_an_alert()
    {
        // With neither a level nor a level id there is nothing to load, which brings up the alert
        // this test needs.
        using var play = new PlayScene(null, touch: false);
        var s = play.Script;
        s.Frames(3);
        s.Check("the load error is up", () => Assert.NotNull(play.Canvas.GetComponentInChildren<MessageAlertController>()));
        int ads = s.Interstitials;
        Tap(s, Key.R);
        s.Check("no restart was asked for", () =>
        {
            Assert.Equal(ads, s.Interstitials);
            Assert.NotNull(play.Canvas.GetComponentInChildren<MessageAlertController>());
        });
    }
}
