/*
 * Checks how the pause key behaves while an alert is up, in the builder and in play. The tests
 * bring up an alert from a menu button, from code or from a damaged map, tap the key, and compare
 * the controller's state, the pause panel and the active scene with what a click on the alert's
 * button would give. Where the game goes on afterwards, a further tap shows that the key has its
 * usual job back.
 */
using Cragstep.BuildingGame;
using Cragstep.Edition.Input;
using Cragstep.Edition.Menus;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Kiln;
using Kiln.Input;

namespace Cragstep.Game.Tests.Edition.Input;

/// <summary>
/// Over an alert in the builder and in play, Esc (or the pause key as bound) answers the alert as a click on its
/// OK or No would, and leaves the menu under it alone; with no alert it pauses and resumes as before.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AlertKeysTests
{
    /// <summary>
    /// Steps once with the key down and once with it up, so that repeated taps are told apart.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Press(key);
        host.Step();
        host.Input.Release(key);
        host.Step();
    }

    // OK on the start alert also closes the menu (as a click does); No on the leave question keeps it.
    public static TheoryData<string, Key, BuildingLevelUiState> BuilderAlerts() => new()
    {
        { "start set", Key.Escape, BuildingLevelUiState.GamePlay },
        { "start set", Key.P, BuildingLevelUiState.GamePlay },
        { "leave without saving", Key.Escape, BuildingLevelUiState.Pause },
        { "leave without saving", Key.P, BuildingLevelUiState.Pause },
    };

    [Theory]
    [MemberData(nameof(BuilderAlerts))]
    public void In_the_builder_the_pause_key_answers_the_alert_as_its_button_would_and_pauses_again_after(string alert, Key key, BuildingLevelUiState answered)
    {
        using var scene = new BuilderScene();
        // Escape works without a binding; another key has to be bound to pause first, and this
        // happens before the scene settles.
        if (key != Key.Escape)
        {
            Assert.True(KeyBindings.TryBind(BindingIds.BuildPause, InputChord.Of(key), out var refusal), refusal);
        }

        scene.Settle();
        // The first tap opens the menu, because both alerts are raised by buttons on it.
        Tap(scene.Host, key);
        Assert.Equal(BuildingLevelUiState.Pause, scene.Controller.State);
        BuilderScene.Click(alert == "start set" ? scene.Canvas.SetStartingPositionButton : scene.Canvas.ExitButton);
        scene.Host.Step();
        // Confirms which button the key is about to answer, so a failure here points to the choice
        // of target and not to the click.
        Assert.Equal(alert == "start set" ? "OkButton" : "NoButton", EscapeBack.Target()?.Name);

        Tap(scene.Host, key);

        Assert.False(scene.AlertShowing<MessageAlertController>() || scene.AlertShowing<YesNoAlertController>(), "The key should have answered the alert.");
        Assert.Equal(answered, scene.Controller.State);
        Assert.Equal(answered == BuildingLevelUiState.Pause, BuilderScene.Shown(scene.Canvas.PausePanel));
        Assert.Equal(BuildLevelContoller.SceneName, Kiln.Scenes.ActiveName);

        // With the alert gone the key toggles the menu again.
        Tap(scene.Host, key);
        // The expected state is the opposite of the one the alert left: after "start set" the game
        // was in GamePlay and the key pauses, and after "leave without saving" it was in Pause and
        // the key resumes.
        Assert.Equal(answered == BuildingLevelUiState.Pause ? BuildingLevelUiState.GamePlay : BuildingLevelUiState.Pause, scene.Controller.State);
    }

    [Fact]
    public void In_the_builder_Esc_on_the_damaged_map_alert_leads_back_to_the_list()
    {
        // The JSON stops in the middle of a block, so the map cannot be parsed and the load ends
        // in an alert.
        using var scene = new BuilderScene(level => File.WriteAllText(Path.Combine(BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName, level.LevelFileName!), "{ \"CommonBlocks\": [ { \"id\": "));
        scene.Host.Step(90);
        Assert.True(scene.AlertShowing<MessageAlertController>());

        Tap(scene.Host, Key.Escape);

        Assert.False(BuilderScene.Shown(scene.Canvas.PausePanel), "Esc should not open the menu under the alert.");
        // The answer must do more than close the alert: the builder has to be left for the level
        // list.
        Assert.Equal(SceneUtils.BuildingGameMyLevelsScene, scene.StepUntilLeft());
    }

    [Fact]
    public void In_play_Esc_closes_an_alert_without_pausing_and_pauses_once_it_is_gone()
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0], touch: false).Loaded();
        var s = play.Script;
        s.Step("put an alert up over the run", () =>
        {
            var alert = play.Controller.CreateAndShowAlert("A note.");
            // The alert is destroyed by this listener, so it disappears only if the key really
            // raises the OK button's click.
            alert.OkButton!.OnClick.AddListener(() => SceneObject.Destroy(alert.SceneObject));
            s.Frames();
        });
        s.Step("press Esc", () => Tap(s.Host, Key.Escape));
        s.Check("the alert is gone and the run goes on", () =>
        {
            Assert.Null(play.Canvas.GetComponentInChildren<MessageAlertController>());
            // One tap must not do both jobs: the alert closes, and the state stays GamePlay until
            // the second tap.
            Assert.Equal(LevelUiState.GamePlay, play.Controller.State);
            Assert.False(play.Canvas.PausePanel!.ActiveSelf);
        });
        s.Step("press Esc again", () => Tap(s.Host, Key.Escape));
        s.Check("now it pauses", () => Assert.Equal(LevelUiState.Pause, play.Controller.State));
    }

    [Fact]
    public void In_play_Esc_on_the_damaged_map_alert_leads_to_the_main_menu()
    {
        // Uses the same kind of cut-off map, and does not call Loaded as the test above does,
        // since this level cannot finish loading; fixed frames give the alert time to appear.
        using var play = new PlayScene(new LevelInfo { Id = "cut", Number = 1, File = "{ \"CommonBlocks\": [ { \"id\": " }, touch: false);
        var s = play.Script;
        s.Frames(60);
        s.Step("press Esc", () => Tap(s.Host, Key.Escape));
        s.Check("the menu did not open under the alert", () => Assert.NotEqual(LevelUiState.Pause, play.Controller.State));
        // Allows up to 120 for the main menu to become the active scene after the alert is
        // answered.
        s.UntilScene(SceneUtils.MainScene, 120);
    }
}
