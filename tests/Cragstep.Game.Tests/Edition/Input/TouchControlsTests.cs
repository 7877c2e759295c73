/*
 * Compares what the UI draws with what still works beneath it, in the play scene and in the
 * builder. Each test builds a scene, takes the source names out of the UI's draw list and looks
 * for the touch controls among them. The builder test goes further and holds a key to show that a
 * hidden button still responds. Application.TouchMode is static, so that test sets it before
 * building the scene and sets it again at the end.
 */
using Cragstep.Edition.Input;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Level;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Game.Tests.Edition.Input;

/// <summary>Keyboard-and-mouse mode draws no touch controls yet keeps them working; touch mode draws them.</summary>
[Collection(EngineCollection.Name)]
public sealed class TouchControlsTests
{
    // The look pad is an invisible area in both modes, so it is not among them.
    private static readonly string[] PlayControls = ["MoveJoystick", "RunButton", "JumpButton", "TurnLeftButton", "TurnRightButton"];

    /// <summary>
    /// Reads the names from the draw commands, so a control counts as drawn only if it puts
    /// something in the list. A set is enough, as one control may give several commands.
    /// </summary>
    private static HashSet<string> Drawn(SceneScript s) =>
        [.. UiSystem.For(s.Host.Engine).BuildDrawList().Commands.Select(c => c.Source.Name)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_play_scene_draws_the_touch_controls_only_in_touch_mode_and_always_the_crosshair(bool touch)
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0], touch).Loaded();
        var drawn = Drawn(play.Script);

        foreach (string control in PlayControls)
        {
            // One comparison covers both modes: with touch on, a missing control fails, and with
            // touch off, a drawn one does.
            Assert.True(drawn.Contains(control) == touch, $"'{control}' should {(touch ? "" : "not ")}be drawn in {(touch ? "touch" : "keyboard")} mode.");
        }

        Assert.Contains("Crosshair", drawn);
        Assert.Contains("PauseButton", drawn);
    }

    [Fact]
    public void The_builder_in_keyboard_mode_draws_no_edit_buttons_but_keeps_its_crosshair_and_block_button()
    {
        // Must be set before the scene is built, which takes its mode from this static value.
        Application.TouchMode = false;
        try
        {
            using var scene = new BuilderScene();
            scene.Settle();
            var drawn = UiSystem.For(scene.Host.Engine).BuildDrawList().Commands.Select(c => c.Source.Name).ToHashSet();
            Assert.DoesNotContain("UpButton", drawn);
            Assert.DoesNotContain("PlaceBlockButton", drawn);
            Assert.DoesNotContain("DestroyBlockButton", drawn);
            Assert.DoesNotContain("MoveJoystick", drawn);
            Assert.Contains("Crosshair", drawn);
            Assert.Contains("CurrentBlockButton", drawn);
            var controls = scene.Player.GetComponent<DesktopPlayerInput>()!.Controls!;
            // The controls are hidden by an effective alpha of 0 and not removed, which is why
            // they can still be pressed below.
            Assert.All(TouchControlsCover.Controls(controls), o => Assert.Equal(0f, CanvasGroup.Evaluate(o).Alpha));

            var ui = UiSystem.For(scene.Host.Engine);
            // An invisible button must not catch the mouse: a hit test at the centre of UP finds
            // nothing.
            Assert.Null(ui.EventSystem.HitTest(((RectTransform)controls.Up.Transform).ScreenCenter));

            // Underneath, the keys still press the hidden buttons through their own handlers.
            float y = scene.Player.Transform.Position.Y;
            // Space is held for all 30 steps, so the button must stay pressed and the flight go
            // on, not just begin.
            scene.Host.Input.Press(Key.Space);
            scene.Host.Step(30);
            Assert.True(controls.Up.IsPressed(), "Space should hold the hidden UP button.");
            Assert.True(scene.Player.Transform.Position.Y > y + 1f, $"Holding UP should fly the player up: from {y} to {scene.Player.Transform.Position.Y}.");
            scene.Host.Input.Release(Key.Space);
        }
        finally
        {
            // Runs when a check fails as well, so a failure does not carry another mode into the
            // next test.
            Application.TouchMode = false;
        }
    }
}
