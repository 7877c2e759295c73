/*
 * Drives whole scenes through SceneScript to pin down what the Escape key does on menu screens and
 * how the main menu's Quit button ends the game. Each test loads a scene, runs frames until the
 * entry fade is over, then sends a press and release through Escape and reads the result from the
 * active scene or the engine. Between presses EscapeBack.Target() tells which button Esc would
 * press next, so the choice is checked as well as its effect.
 */
using Cragstep.BuildingGame;
using Cragstep.Edition.Menus;
using Cragstep.Game.Tests.Level;
using Cragstep.Scenes;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Game.Tests.Edition.Menus;

/// <summary>Esc is Back on every menu screen, and the main menu can quit the game.</summary>
[Collection(EngineCollection.Name)]
public sealed class MenuKeysTests
{
    /// <summary>
    /// Frames run after the press and again after the release, so the key is seen down and then up,
    /// and a second call counts as a new press.
    /// </summary>
    private static void Escape(SceneScript s)
    {
        s.Host.Input.Press(Key.Escape);
        s.Frames();
        s.Host.Input.Release(Key.Escape);
        s.Frames();
    }

    [Theory]
    [InlineData(Levels2018Scene.SceneName)]
    [InlineData(SceneUtils.BuildingGameMyLevelsScene)]
    [InlineData(SceneUtils.CommunityLevelsScene)]
    [InlineData(SceneUtils.CompletePassingLevelScene)]
    public void Esc_leads_from_a_menu_screen_back_to_the_main_menu(string screen)
    {
        using var s = new SceneScript();
        s.Load(screen);
        s.Step("wait for the entry fade", () => s.Frames(60));
        Escape(s);
        s.UntilScene(SceneUtils.MainScene);
    }

    [Fact]
    public void Esc_closes_what_lies_on_top_first_and_waits_while_a_cover_is_over_the_screen()
    {
        using var s = new SceneScript();
        s.Load(SceneUtils.BuildingGameMyLevelsScene);
        var screen = s.Find<BuildingGameMyLevelsSceneController>();
        // No frames run between loading and this check, so the fade is still up; a null target
        // means Esc has nothing to press yet.
        s.Check("the entry fade covers the screen, so Esc waits", () =>
        {
            Assert.True(screen.FadeImage!.SceneObject.ActiveInHierarchy);
            Assert.Null(EscapeBack.Target());
        });
        s.Frames(60);
        s.Step("open the help", () => s.Tap(screen.HelpButton!));
        s.Check("Esc would press the help's back, not the screen's", () => Assert.Same(screen.HelpPanelController!.BackButton, EscapeBack.Target()));
        Escape(s);
        s.Check("the help closed, the screen stays", () =>
        {
            Assert.False(SceneScript.Shown(screen.HelpPanelController));
            Assert.True(SceneScript.Shown(screen.BackButton));
            Assert.Equal(SceneUtils.BuildingGameMyLevelsScene, Kiln.Scenes.ActiveName);
        });
        s.Step("put an alert up", () =>
        {
            var alert = Instantiation.Instantiate(screen.MessageAlertTemplate!, screen.Transform);
            // The alert goes away through this listener, so its absence after Esc proves that Esc
            // really clicked OK.
            alert.OkButton!.OnClick.AddListener(() => SceneObject.Destroy(alert.SceneObject));
            s.Frames();
        });
        s.Check("Esc answers the alert first", () => Assert.Equal("OkButton", EscapeBack.Target()?.Name));
        Escape(s);
        s.Check("the alert is gone", () => Assert.Null(screen.GetComponentInChildren<MessageAlertController>()));
        // With help and alert both gone, this press reaches the screen's own back button and
        // leaves the scene.
        Escape(s);
        s.UntilScene(SceneUtils.MainScene);
    }

    [Fact]
    public void On_the_main_menu_Esc_does_nothing_and_Quit_ends_the_game()
    {
        using var s = new SceneScript();
        s.Load(SceneUtils.MainScene);
        s.Frames(90);
        Escape(s);
        s.Check("Esc neither leaves nor quits", () =>
        {
            Assert.Equal(SceneUtils.MainScene, Kiln.Scenes.ActiveName);
            Assert.False(s.Host.Engine.QuitRequested);
        });
        var quit = SceneObject.Find("QuitButton")!.GetComponent<Button>()!;
        s.Check("Quit is labelled from the string table", () =>
            Assert.Equal(StringsManager.Instance().GetString("quit"), quit.GetComponentInChildren<TextLabel>()!.Text));
        s.Step("click Quit", () => s.Tap(quit));
        // Quitting shows as a flag on the engine, so the test process lives on to read it.
        s.Check("the game was asked to quit", () => Assert.True(s.Host.Engine.QuitRequested));
    }
}
