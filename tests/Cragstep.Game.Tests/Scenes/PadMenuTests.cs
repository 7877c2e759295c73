/*
 * Plays the menus with a simulated gamepad only. SceneScript runs the game, and PadWalker, made on
 * the same host, sends pad buttons and tells which widget has the focus. The tests let a screen
 * run some frames before using the pad, then walk its buttons or press one and wait for the scene
 * or state that should follow. The last test does the same for the pause menu inside a level.
 */
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Cragstep.Scenes;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Game.Tests.Scenes;

/// <summary>Every menu screen is walked with the d-pad and left with A alone, as with a gamepad and no mouse.</summary>
[Collection(EngineCollection.Name)]
public sealed class PadMenuTests
{
    /// <summary>Each screen, the button that leaves it, and where that leads.</summary>
    public static TheoryData<string, string, string> Screens => new()
    {
        { SceneUtils.MainScene, "LevelsButton", "Levels2018Scene" },
        { SceneUtils.MainScene, "BuildingGameButton", SceneUtils.BuildingGameMyLevelsScene },
        { "Levels2018Scene", "BackButton", SceneUtils.MainScene },
        { SceneUtils.BuildingGameMyLevelsScene, "BackButton", SceneUtils.MainScene },
        { SceneUtils.CommunityLevelsScene, "BackButton", SceneUtils.MainScene },
        { SceneUtils.CompletePassingLevelScene, "ContinueButton", SceneUtils.MainScene },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_d_pad_reaches_every_button_and_A_on_the_way_out_leaves(string screen, string leave, string next)
    {
        using var s = new SceneScript();
        var pad = new PadWalker(s.Host);
        s.Step("start the game", () => s.Load(StartScene.SceneName));
        // The start scene changes to the main menu by itself; waiting here keeps that change from
        // landing on top of the screen loaded next.
        s.UntilScene(SceneUtils.MainScene, 3);
        s.Step($"open {screen}", () => s.Load(screen));
        s.Frames(60);
        // The walk comes first because A on the way out ends the screen.
        s.Step("walk every button with the d-pad", () => pad.WalkAll(screen));
        s.Step($"walk to {leave} and press A", () => pad.PressOn(leave));
        s.UntilScene(next);
    }

    [Theory]
    [InlineData("Levels2018Scene")]
    [InlineData(SceneUtils.BuildingGameMyLevelsScene)]
    [InlineData(SceneUtils.CommunityLevelsScene)]
    public void B_goes_back_to_the_main_menu(string screen)
    {
        using var s = new SceneScript();
        var pad = new PadWalker(s.Host);
        s.Step($"open {screen}", () => s.Load(screen));
        s.Frames(60);
        s.Step("press B", () => pad.Press(PadButton.B));
        s.UntilScene(SceneUtils.MainScene);
    }

    [Fact]
    public void The_focus_starts_on_the_first_button_of_the_level_list_and_moves_down_it()
    {
        using var s = new SceneScript();
        var pad = new PadWalker(s.Host);
        s.Step("open the level list", () => s.Load("Levels2018Scene"));
        s.Frames(60);
        // Declared outside the checks because the first one fills it and the last one compares
        // with it.
        Component? first = null;
        s.Check("a button has the focus and the ring is drawn round it", () =>
        {
            first = Assert.IsAssignableFrom<Component>(pad.Focused);
            // The draw list is what gets painted, so this shows that the ring is drawn round the
            // focused widget and not merely that a focus is recorded.
            var list = UiSystem.For(s.Host.Engine).BuildDrawList();
            Assert.Same(first.SceneObject, list.Focused);
        });
        s.Step("press down", () => pad.Press(PadButton.DPadDown));
        // Only a change is required; which button comes next is left open.
        s.Check("the focus moved", () => Assert.NotSame(first, pad.Focused));
    }

    [Fact]
    public void In_play_Start_pauses_the_pause_menu_takes_the_focus_and_B_resumes()
    {
        // Starts in a real level with touch controls off, so the pad is the only input.
        using var play = new PlayScene(null, touch: false, levelId: "01").Loaded();
        var s = play.Script;
        var pad = new PadWalker(s.Host);
        // The starting point for the rest: a focus seen later must come from the pause menu.
        s.Check("playing: no focus", () => Assert.Null(pad.Focused));
        s.Step("press Start", () => pad.Press(PadButton.Start));
        // The menu takes the focus only once it has faded in, so the test waits instead of
        // checking at once.
        s.Until("the pause menu fades in and takes the focus", () => pad.Focused is not null, 60);
        s.Check("paused, on the first button", () =>
        {
            Assert.Equal(LevelUiState.Pause, play.Controller.State);
            Assert.Same(play.Canvas.ResumeButton, pad.Focused);
        });
        // The walk may end on any button, so the B press after it also shows that resuming doesn't
        // depend on which one has the focus.
        s.Step("walk the pause menu", () => pad.WalkAll("the pause menu"));
        s.Step("press B", () => pad.Press(PadButton.B));
        s.Check("playing again, no focus", () =>
        {
            Assert.Equal(LevelUiState.GamePlay, play.Controller.State);
            // The state changes first; two more frames let the focus be dropped before it is
            // checked.
            s.Frames(2);
            Assert.Null(pad.Focused);
        });
    }
}
