/*
 * Plays small test levels through the real play scene and checks what the level controller does
 * with them. Each test builds a PlayScene, brings it to a state by holding the player in a cell,
 * tapping a button or pressing a key, lets frames run, and then checks state, shown elements,
 * sounds and ad requests. Loaded() carries the scene past its entry fade, so tests about the first
 * frames leave it out or call it late. Ad requests are compared with a count taken earlier in the
 * same test, and the key-value store holds which levels are open.
 */
using System.Numerics;
using Cragstep.Level;
using Cragstep.Scenes;
using Kiln.Host;
using Kiln.Storage;
using Cragstep.Edition.Host;
using Cragstep.Edition.Input;

namespace Cragstep.Game.Tests.Level;

/// <summary>
/// xUnit does not run the tests of one collection in parallel. These need that, because they share
/// static state such as the key-value store, the current input and
/// LevelController.CurrentLevelInfo.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LevelControllerTests
{
    /// <summary>
    /// Expected captions come from the same string table the game reads, so the tests do not fix
    /// their wording.
    /// </summary>
    private static string Text(string key) => StringsManager.Instance().GetString(key);

    /// <summary>
    /// Each row gives the way in, the state, the elements shown and the caption key. The names are
    /// compared as a sequence, so they must stand in the order ShownElements returns, here
    /// alphabetical. The three cards share PausePanel; they differ in ResumeButton, NextLevelButton
    /// and FailReasonText.
    /// </summary>
    public static TheoryData<string, LevelUiState, string[], string?> States => new()
    {
        { "play", LevelUiState.GamePlay, ["PauseButton", "PlayerControlsPanel"], null },
        { "pause button", LevelUiState.Pause, ["LevelsButton", "MainMenuButton", "PausePanel", "RestartButton", "ResumeButton", "StateText"], "pause" },
        { "finish flag", LevelUiState.Finish, ["LevelsButton", "MainMenuButton", "NextLevelButton", "PausePanel", "RestartButton", "StateText"], "level_passed" },
        { "lava", LevelUiState.Fail, ["FailReasonText", "LevelsButton", "MainMenuButton", "PausePanel", "RestartButton", "StateText"], "level_not_passed" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_shows_its_own_elements_and_lets_the_player_move_only_while_playing(string how, LevelUiState state, string[] shown, string? caption)
    {
        var level = TestLevels.Chain(1)[0];
        using var play = new PlayScene(level).Loaded();
        var s = play.Script;
        s.Step($"reach the state by the {how}", () =>
        {
            // "play" matches no case on purpose: a loaded scene is already in play. The frames
            // after each Hold let the controller meet the trigger before the checks look.
            switch (how)
            {
                case "pause button":
                    s.Tap(play.Canvas.PauseButton!);
                    break;
                case "finish flag":
                    play.Hold(TestLevels.FinishCell);
                    s.Frames(2);
                    break;
                case "lava":
                    play.Hold(TestLevels.HazardCell);
                    s.Frames(2);
                    break;
            }
        });
        s.Check("the controller is in the state", () => Assert.Equal(state, play.Controller.State));
        s.Check("exactly the state's elements are shown", () => Assert.Equal(shown, play.ShownElements()));
        s.Check("the caption reads the state's text", () =>
        {
            // The play row has a null caption, since StateText is not among its shown elements.
            if (caption is not null)
            {
                Assert.Equal(Text(caption), play.Canvas.StateText!.Text);
            }
        });
        // Comparing two booleans covers both directions: movement must be on in GamePlay and off
        // in each of the other states.
        s.Check("movement is on only while playing", () => Assert.Equal(state == LevelUiState.GamePlay, play.Movement.Enabled));
    }

    [Theory]
    [InlineData("lava", "Touched lava")]
    [InlineData("fall", "Fell off")]
    public void The_fail_card_says_why_under_its_title(string how, string reason)
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0]).Loaded();
        var s = play.Script;
        s.Step($"fail by {how}", () =>
        {
            // -100.01 lies just past the fall limit of -100, so it fails the level by falling and
            // touches no lava.
            play.Hold(how == "lava" ? TestLevels.HazardCell : new Vector3(0.5f, -100.01f, 0.5f));
            s.Frames(2);
        });
        s.Check("the card gives the reason under its title", () =>
        {
            Assert.Equal(LevelUiState.Fail, play.Controller.State);
            Assert.Equal(reason, play.Canvas.FailReasonText!.Text);
            Assert.True(SceneScript.Shown(play.Canvas.FailReasonText));
            // Screen y grows upwards, so "under" means that the reason's top edge is not above the
            // title's bottom edge. Half a unit is allowed for rounding: with the title's bottom at
            // 400, a top of 400.5 still passes.
            Assert.True(play.Canvas.FailReasonText.RectTransform.ScreenRect.YMax <= play.Canvas.StateText!.RectTransform.ScreenRect.YMin + 0.5f, "The reason should sit under the title.");
        });
        s.Check("the title is on one line", () => Assert.Single(play.Canvas.StateText!.LayoutLines()));
        s.Step("pause the next attempt", () =>
        {
            s.Tap(play.Canvas.RestartButton!);
            s.Until("back in play", () => play.Controller.State == LevelUiState.GamePlay, 200);
            // Play resumes while the restart's cover is still fading out, and the cover stops the
            // pointer. Setting the state directly avoids a tap that might not reach the button.
            play.Controller.State = LevelUiState.Pause;
            s.Frames();
        });
        s.Check("the pause card has its title at full size and no reason", () =>
        {
            Assert.Equal(LevelUiState.Pause, play.Controller.State);
            // The fail and pause cards share one title label, so a size fitted to the longer fail
            // title must not carry over to the pause title.
            Assert.True(play.Canvas.StateText!.FontSize == LevelController.StateTextSize, $"'{play.Canvas.StateText.Text}' is set at {play.Canvas.StateText.FontSize} in {play.Canvas.StateText.RectTransform.ScreenRect}.");
            Assert.False(SceneScript.Shown(play.Canvas.FailReasonText));
        });
    }

    [Fact]
    public void Levels_on_the_pause_card_goes_back_to_the_level_list()
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0]).Loaded();
        var s = play.Script;
        s.Step("pause, then Levels", () =>
        {
            s.Tap(play.Canvas.PauseButton!);
            s.Tap(play.Canvas.LevelsButton!);
        });
        s.UntilScene(Cragstep.Scenes.Levels2018Scene.SceneName, 200);
    }

    [Fact]
    public void The_level_loads_at_its_start_pose_and_the_player_lands_on_the_floor()
    {
        var level = TestLevels.Chain(1)[0];
        // The map has to be replaced before the PlayScene is built, because the level is loaded by
        // then: the pose is checked before Loaded() is called.
        level.File = TestLevels.Map(rotY: 90f);
        using var play = new PlayScene(level);
        var s = play.Script;
        s.Check("the player stands at the map's start, turned to its heading", () =>
        {
            // Height is left out here, since the player still has to drop to the floor; it is
            // checked after the landing.
            Assert.Equal(TestLevels.Start.X, play.Player.Transform.Position.X, 3);
            Assert.Equal(TestLevels.Start.Z, play.Player.Transform.Position.Z, 3);
            Assert.Equal(90f, play.Player.Transform.EulerAngles.Y, 2);
        });
        s.Check("the playing interface is up from the first frame", () => Assert.Equal(["PauseButton", "PlayerControlsPanel"], play.ShownElements()));
        // Called only now, so that the checks above see the scene as it first appears and the next
        // one sees it with the cover gone.
        play.Loaded();
        s.Check("the cover has faded away", () => Assert.False(play.Canvas.FadeImage!.SceneObject.ActiveSelf));
        // Gives the fall time to end. The player's position should then rest at 2, within 0.1.
        s.Frames(60);
        s.Check("the player stands on the floor", () => Assert.InRange(play.Player.Transform.Position.Y, 1.9f, 2.1f));
    }

    [Fact]
    public void A_fall_counts_only_below_minus_100_once_and_is_armed_again_by_restart()
    {
        var levels = TestLevels.Chain(1);
        using var play = new PlayScene(levels[0]).Loaded();
        var s = play.Script;
        // Requests made while the scene loaded must not count, so later checks use the difference
        // from this number.
        int ads = s.Interstitials;
        // The limit itself is not a fall: at exactly -100 the level goes on, and at -100.01 it
        // fails.
        s.Step("hold the player at exactly -100", () =>
        {
            play.Hold(new Vector3(0.5f, -100f, 0.5f));
            s.Frames(5);
        });
        s.Check("nothing happened", () =>
        {
            Assert.Equal(LevelUiState.GamePlay, play.Controller.State);
            Assert.Equal(ads, s.Interstitials);
            Assert.Equal(0, play.Audio.PlayCount);
        });
        s.Step("sink to -100.01 and stay below", () =>
        {
            play.Hold(new Vector3(0.5f, -100.01f, 0.5f));
            s.Frames(2);
        });
        s.Check("one failure, one ad request, the fall sound", () =>
        {
            Assert.Equal(LevelUiState.Fail, play.Controller.State);
            Assert.Equal(ads + 1, s.Interstitials);
            Assert.Equal(1, play.Audio.PlayCount);
            Assert.Same(play.Controller.FallsSound, play.Audio.LastPlayed);
        });
        // The player is below the limit in each of these frames, yet the fall has to be reported
        // once and not once a frame.
        s.Step("stay below for a second", () =>
        {
            play.Hold(new Vector3(0.5f, -140f, 0.5f));
            s.Frames(60);
        });
        s.Check("still one of each", () =>
        {
            Assert.Equal(ads + 1, s.Interstitials);
            Assert.Equal(1, play.Audio.PlayCount);
        });
        s.Step("restart", () => s.Tap(play.Canvas.RestartButton!));
        // The state returns to GamePlay when the restart has run, which is before the cover has
        // faded out; the fade is waited for separately below.
        s.Until("the cover is opaque and the restart has run", () => play.Controller.State == LevelUiState.GamePlay, 120);
        s.Check("back at the start with the camera levelled, playing", () =>
        {
            // Looked at as soon as the state changes, before more frames can move the player away
            // from the start.
            Assert.Equal(TestLevels.Start, play.Player.Transform.Position);
            Assert.Equal(0f, play.Player.GetComponent<global::navkit.FP_CameraLook>()!.rotationY);
            Assert.True(play.Movement.Enabled);
            Assert.Equal(["PauseButton", "PlayerControlsPanel"], play.ShownElements());
        });
        s.Until("the cover fades out again", () => !play.Canvas.FadeImage!.SceneObject.ActiveSelf, 120);
        s.Step("fall again", () =>
        {
            play.Hold(new Vector3(0.5f, -100.5f, 0.5f));
            s.Frames(2);
        });
        // The count goes from 1 to 2, which shows that restart armed the fall check again.
        s.Check("the second fall fails the level again", () =>
        {
            Assert.Equal(LevelUiState.Fail, play.Controller.State);
            Assert.Equal(2, play.Audio.PlayCount);
        });
    }

    [Fact]
    public void A_cell_with_finish_and_lava_passes_the_level_then_fails_it_in_the_same_frame()
    {
        // Chain(1) also has an entry at index 1, the one after the played level. Whether it is
        // available shows if the finish unlocked it.
        var levels = TestLevels.Chain(1);
        using var play = new PlayScene(levels[0]).Loaded();
        var s = play.Script;
        int ads = s.Interstitials;
        // Cleared so that the captured log holds just what this cell causes.
        play.Script.Host.Capture.Clear();
        s.Step("step into the cell", () =>
        {
            play.Hold(TestLevels.BothCell);
            s.Frames(2);
        });
        // The whole sequence is compared, so this checks the order and also that each trigger
        // reports once over the two frames.
        s.Check("the finish is reported before the hazard", () => Assert.Equal(
            ["triggered: Finish", "triggered: Hurt"],
            play.Script.Host.Capture.Entries.Select(e => e.Message).Where(m => m.StartsWith("triggered", StringComparison.Ordinal))));
        // Both triggers take full effect: the finish unlocks and asks for an ad, then the hazard
        // asks for another and overwrites the state. The unlock survives the failure.
        s.Check("the level ends failed, with the next level unlocked, two ad requests and the fizz", () =>
        {
            Assert.Equal(LevelUiState.Fail, play.Controller.State);
            Assert.True(levels[1].HasAvailable());
            Assert.Equal(ads + 2, s.Interstitials);
            Assert.Same(play.Controller.FizzSound, play.Audio.LastPlayed);
        });
    }

    [Fact]
    public void Touching_the_finish_twice_unlocks_twice_asks_twice_but_builds_the_finish_screen_once()
    {
        var levels = TestLevels.Chain(2);
        using var play = new PlayScene(levels[0]).Loaded();
        var s = play.Script;
        int ads = s.Interstitials;
        s.Step("touch the flag", () =>
        {
            play.Hold(TestLevels.FinishCell);
            s.Frames(2);
        });
        s.Check("finished; level 2 open", () =>
        {
            Assert.Equal(LevelUiState.Finish, play.Controller.State);
            Assert.True(levels[1].HasAvailable());
        });
        s.Step("mark the screen, step out and touch the flag again", () =>
        {
            // A rebuilt finish screen would write its caption again, so the mark survives only if
            // the second touch leaves the screen alone.
            play.Canvas.StateText!.Text = "marked";
            // Locks level 2 again. Without this, its being available later would prove nothing
            // about the second touch.
            KeyValueStore.DeleteKey("level_t2");
            // The player has to leave the cell first, since the trigger answers to entering it.
            play.Hold(TestLevels.Start);
            s.Frames(2);
            play.Hold(TestLevels.FinishCell);
            s.Frames(2);
        });
        s.Check("the second touch unlocked again and asked for an ad, without rebuilding the screen", () =>
        {
            Assert.True(levels[1].HasAvailable());
            Assert.Equal(ads + 2, s.Interstitials);
            Assert.Equal(LevelUiState.Finish, play.Controller.State);
            Assert.Equal("marked", play.Canvas.StateText!.Text);
        });
        // Passing a level writes the key of the one that follows, level_t2 here, and not its own.
        s.Check("the passed level itself is not marked", () => Assert.False(KeyValueStore.HasKey("level_t1")));
    }

    [Fact]
    public void A_lava_touch_while_failed_plays_and_asks_again_without_rebuilding()
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0]).Loaded();
        var s = play.Script;
        s.Step("touch the lava", () =>
        {
            play.Hold(TestLevels.HazardCell);
            s.Frames(2);
        });
        s.Step("mark the screen, step out and back in", () =>
        {
            // The mark shows whether the fail screen is built again. The trip to the start and
            // back makes a second entry into the lava, hence two sounds in all.
            play.Canvas.StateText!.Text = "marked";
            play.Hold(TestLevels.Start);
            s.Frames(2);
            play.Hold(TestLevels.HazardCell);
            s.Frames(2);
        });
        s.Check("a second fizz, the screen untouched", () =>
        {
            Assert.Equal(2, play.Audio.PlayCount);
            Assert.Equal("marked", play.Canvas.StateText!.Text);
        });
    }

    /// <summary>
    /// Index 0 has a level after it and goes on to t2. Index 1 is the last, so the completion scene
    /// opens, and a null id stands for no next level.
    /// </summary>
    [Theory]
    [InlineData(0, LevelScene.SceneName, "t2")]
    [InlineData(1, SceneUtils.CompletePassingLevelScene, null)]
    public void Next_level_plays_the_following_level_or_after_the_last_one_opens_the_completion_screen(int index, string scene, string? nextId)
    {
        var levels = TestLevels.Chain(2);
        using var play = new PlayScene(levels[index]).Loaded();
        var s = play.Script;
        s.Step("finish the level", () =>
        {
            play.Hold(TestLevels.FinishCell);
            s.Frames(2);
        });
        // Counted after the finish, which asks for an ad of its own, so the extra one below
        // belongs to the button alone.
        int ads = s.Interstitials;
        s.Step("press next level", () => s.Tap(play.Canvas.NextLevelButton!));
        s.Check("an ad was asked for first", () => Assert.Equal(ads + 1, s.Interstitials));
        // The controller and the text are kept from the old scene, so that their last condition
        // can still be read once the scene has been replaced.
        var oldController = play.Controller;
        var loading = play.Canvas.LoadingText!;
        s.Until("the scene is replaced after the fade", () => !oldController.IsAlive, 60);
        s.Check("the loading text was shown over the cover", () => Assert.True(loading.SceneObject.ActiveSelf));
        s.Check($"{scene} is the scene now", () => Assert.Equal(scene, Kiln.Scenes.ActiveName));
        s.Check("the next level is the current one", () =>
        {
            // After a change of level both the static CurrentLevelInfo and the new scene's
            // controller must name it. After the last level nothing is chosen, and t2, just
            // played, stays the current one.
            if (nextId is not null)
            {
                Assert.Equal(nextId, LevelController.CurrentLevelInfo!.Id);
                Assert.Equal(nextId, s.Find<LevelController>().LevelInfo!.Id);
            }
            else
            {
                Assert.Equal("t2", LevelController.CurrentLevelInfo!.Id);
            }
        });
    }

    // A map the loader cannot place is damaged; an entry with no level at all is the vague error.
    [Theory]
    [InlineData("{}", "level_map_damaged")]
    [InlineData("not a map", "level_map_damaged")]
    [InlineData("{ \"CommonBlocks\": [ { \"id\": ", "level_map_damaged")]
    [InlineData(null, "error_has_occurred")]
    public void A_level_that_cannot_load_shows_the_error_alert_and_ok_leads_to_the_menu(string? map, string messageKey)
    {
        var level = map is null ? null : new LevelInfo { Id = "broken", Number = 1, File = map, NextLevel = new LevelInfo { Id = "x" } };
        // Loaded() is not called: the alert has to be there as soon as the scene is built.
        using var play = new PlayScene(level);
        var s = play.Script;
        MessageAlertController alert = null!;
        s.Check("the alert shows the error text under the play canvas", () =>
        {
            // Found inside this check but kept in the outer variable, because the later steps
            // press its button and check that it is gone.
            alert = play.Canvas.GetComponentInChildren<MessageAlertController>()!;
            Assert.NotNull(alert);
            Assert.Equal(Text(messageKey), alert.MessageText!.Text);
        });
        s.Check("nothing else is shown and the player cannot move", () =>
        {
            Assert.Empty(play.ShownElements());
            // Runs on for a while, so that movement switched on late, for instance when the entry
            // fade ends, would be caught.
            play.Script.Frames(90);
            Assert.False(play.Movement.Enabled);
        });
        s.Step("press OK", () => s.Tap(alert.OkButton!));
        s.Check("the alert is gone", () => Assert.False(alert.IsAlive));
        s.UntilScene(SceneUtils.MainScene, 60);
    }

    [Fact]
    public void Ok_on_the_load_error_pressed_while_the_entry_fade_runs_still_leads_to_the_menu()
    {
        // Without Loaded() the entry fade is still running, which is the situation under test; the
        // first check confirms it before the press.
        using var play = new PlayScene(new LevelInfo { Id = "broken", Number = 1, File = "not a map" });
        var s = play.Script;
        var alert = play.Canvas.GetComponentInChildren<MessageAlertController>()!;
        var fade = play.Canvas.FadeImage!;
        s.Check("the entry fade is still running", () => Assert.True(fade.SceneObject.ActiveSelf));
        // The tap must get through although the cover is still active, and leaving for the menu
        // must work while the other fade runs.
        s.Step("press OK at once", () => s.Tap(alert.OkButton!));
        s.UntilScene(SceneUtils.MainScene, 120);
    }

    [Fact]
    public void Restart_from_a_key_while_the_last_restart_still_fades_out_ends_in_play_with_the_cover_gone()
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0]).Loaded();
        var s = play.Script;
        var fade = play.Canvas.FadeImage!;
        var restart = play.Canvas.RestartButton!;
        s.Step("fall into the hazard", () =>
        {
            play.Hold(TestLevels.HazardCell);
            s.Frames(2);
        });
        s.Step("press Restart", () => s.Tap(restart));
        // The state returns before the cover is gone, and that gap is where the next two restarts
        // are made.
        s.Until("the restart puts the player back in play", () => play.Controller.State == LevelUiState.GamePlay);
        s.Check("the cover is still fading out", () => Assert.True(fade.SceneObject.ActiveSelf));
        // A key runs the button's handler past the cover, which only stops the pointer.
        s.Step("restart twice more from the keyboard", () =>
        {
            // The second call comes three frames after the first, while that restart is still
            // under way, so two restarts overlap on the same cover.
            restart.OnClick.Invoke();
            s.Frames(3);
            restart.OnClick.Invoke();
        });
        s.Until("back in play with the cover gone", () => play.Controller.State == LevelUiState.GamePlay && !fade.SceneObject.ActiveSelf, 600);
        // A fade left over from an earlier restart could bring the cover back later; these frames
        // give it time to show.
        s.Frames(120);
        s.Check("still playing, with the cover hidden for good", () =>
        {
            Assert.Equal(LevelUiState.GamePlay, play.Controller.State);
            Assert.False(fade.SceneObject.ActiveSelf);
        });
    }

    /// <summary>
    /// Each state is tried with both kinds of leaving. Only GamePlay changes, to Pause; a finish or
    /// fail card must stay as it is.
    /// </summary>
    [Theory]
    [InlineData(LevelUiState.GamePlay, LevelUiState.Pause, false)]
    [InlineData(LevelUiState.GamePlay, LevelUiState.Pause, true)]
    [InlineData(LevelUiState.Finish, LevelUiState.Finish, false)]
    [InlineData(LevelUiState.Finish, LevelUiState.Finish, true)]
    [InlineData(LevelUiState.Fail, LevelUiState.Fail, false)]
    [InlineData(LevelUiState.Fail, LevelUiState.Fail, true)]
    public void Sending_the_app_to_the_background_or_behind_another_window_pauses_only_while_playing(LevelUiState before, LevelUiState after, bool focus)
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0]).Loaded();
        var s = play.Script;
        s.Step($"reach {before}", () =>
        {
            if (before != LevelUiState.GamePlay)
            {
                play.Hold(before == LevelUiState.Finish ? TestLevels.FinishCell : TestLevels.HazardCell);
                s.Frames(2);
            }
        });
        s.Step("go to the background and come back", () =>
        {
            // One frame runs while the app is away and one after it returns. Coming back must not
            // resume play, so the state is checked after both.
            Away(s.Host.Engine, focus, true);
            s.Frames();
            Away(s.Host.Engine, focus, false);
            s.Frames();
        });
        s.Check($"the state is {after}", () => Assert.Equal(after, play.Controller.State));
        if (after == LevelUiState.Pause)
        {
            // Read after the return and compared exactly 30 frames later: while paused the timer
            // may not advance at all.
            double elapsed = play.Runs.Timer.Elapsed;
            s.Frames(30);
            s.Check("the pause menu is up and the timer stands still", () =>
            {
                Assert.True(play.Canvas.PausePanel!.ActiveInHierarchy);
                Assert.Equal(elapsed, play.Runs.Timer.Elapsed);
            });
        }
    }

    /// <summary>Minimised, or another window took the focus; and back.</summary>
    internal static void Away(Kiln.Engine engine, bool focus, bool away)
    {
        // The two notifications have opposite senses: focus is reported as true when the window
        // has it, pause as true when the app is away. So only the first is negated.
        if (focus)
        {
            engine.NotifyApplicationFocus(!away);
        }
        else
        {
            engine.NotifyApplicationPause(away);
        }
    }

    [Fact]
    public void Pause_and_resume_each_ask_for_an_ad_and_esc_does_the_same_on_the_desktop()
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0], touch: false).Loaded();
        var s = play.Script;
        int ads = s.Interstitials;
        s.Check("the cursor is captured while playing", () => Assert.True(Kiln.Input.CurrentInput.CursorLocked));
        // The key is released and a frame is run before the next press, so that the second Esc
        // counts as a new press and not as the first one held.
        s.Step("press Esc", () =>
        {
            s.Host.Input.Press(Kiln.Input.Key.Escape);
            s.Frames();
            s.Host.Input.Release(Kiln.Input.Key.Escape);
            s.Frames();
        });
        s.Check("paused, cursor free", () =>
        {
            Assert.Equal(LevelUiState.Pause, play.Controller.State);
            Assert.False(Kiln.Input.CurrentInput.CursorLocked);
        });
        s.Step("press Esc again", () =>
        {
            s.Host.Input.Press(Kiln.Input.Key.Escape);
            s.Frames();
            s.Host.Input.Release(Kiln.Input.Key.Escape);
            s.Frames();
        });
        // Two more requests than at the start: one for the pause and one for the resume.
        s.Check("playing, cursor captured, two ads", () =>
        {
            Assert.Equal(LevelUiState.GamePlay, play.Controller.State);
            Assert.True(Kiln.Input.CurrentInput.CursorLocked);
            Assert.Equal(ads + 2, s.Interstitials);
        });
    }

    [Fact]
    public void A_pause_opened_with_the_cursor_freed_by_tab_and_closed_with_esc_captures_the_mouse_again()
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0], touch: false).Loaded();
        var s = play.Script;
        // One whole key press, with a frame for the key going down and one for it coming up. It is
        // separate from s.Tap, which presses buttons on the screen.
        void Tap(Kiln.Input.Key key)
        {
            s.Host.Input.Press(key);
            s.Frames();
            s.Host.Input.Release(key);
            s.Frames();
        }

        Tap(Kiln.Input.Key.Tab);
        // The pause below therefore opens with the cursor already free. Closing it must capture
        // the cursor all the same, not put back what it found.
        s.Check("Tab freed the cursor", () => Assert.False(Kiln.Input.CurrentInput.CursorLocked));
        Tap(Kiln.Input.Key.Escape);
        Assert.Equal(LevelUiState.Pause, play.Controller.State);
        Tap(Kiln.Input.Key.Escape);
        s.Check("back in play the mouse looks again", () =>
        {
            Assert.Equal(LevelUiState.GamePlay, play.Controller.State);
            Assert.True(Kiln.Input.CurrentInput.CursorLocked);
            // A captured cursor is not enough: with a sensitivity of zero the mouse would still
            // not turn the view.
            Assert.NotEqual(0f, play.Player.GetComponent<global::navkit.FP_CameraLook>()!.LookSensitivity);
        });
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("finish")]
    [InlineData("fail")]
    public void Every_screen_over_play_frees_the_cursor_on_the_desktop_and_restart_captures_it_again(string screen)
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0], touch: false).Loaded();
        var s = play.Script;
        var desktop = play.Player.GetComponent<DesktopPlayerInput>()!;
        s.Check("captured while playing", () =>
        {
            Assert.True(desktop.Playing);
            Assert.True(Kiln.Input.CurrentInput.CursorLocked);
        });
        // The pause is reached by key, the other two by touching a trigger; "fail" is the default
        // case. Each has to leave play and so release the cursor.
        s.Step($"reach the {screen} screen", () =>
        {
            switch (screen)
            {
                case "pause":
                    s.Host.Input.Press(Kiln.Input.Key.Escape);
                    s.Frames();
                    s.Host.Input.Release(Kiln.Input.Key.Escape);
                    break;
                case "finish":
                    play.Hold(TestLevels.FinishCell);
                    break;
                default:
                    play.Hold(TestLevels.HazardCell);
                    break;
            }

            s.Frames(3);
        });
        // Checks the whole chain: the controller leaves play, the player's input component is told
        // through Playing, and the cursor ends up both free and visible.
        s.Check("the player's desktop input is told to let go; the cursor is free and shown", () =>
        {
            Assert.NotEqual(LevelUiState.GamePlay, play.Controller.State);
            Assert.False(desktop.Playing);
            Assert.False(Kiln.Input.CurrentInput.CursorLocked);
            Assert.True(Kiln.Input.CurrentInput.CursorVisible);
        });
        s.Step("restart", () => s.Tap(play.Canvas.RestartButton!));
        s.Until("playing again", () => play.Controller.State == LevelUiState.GamePlay, 120);
        // The state changes first; these frames let the input component act on it before the
        // cursor is checked.
        s.Frames(2);
        s.Check("captured again", () =>
        {
            Assert.True(desktop.Playing);
            Assert.True(Kiln.Input.CurrentInput.CursorLocked);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pause_button_sits_clear_of_every_on_screen_control(bool touch)
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0], touch).Loaded();
        var s = play.Script;
        // Runs the layout now, so the screen rectangles read below are worked out for this scene.
        Kiln.UI.UiSystem.For(s.Host.Engine).Layout();
        var pause = ((Kiln.UI.RectTransform)play.Canvas.PauseButton!.Transform).ScreenRect;
        s.Check("the controls panel is the player's own controls canvas", () =>
            Assert.NotNull(play.Canvas.PlayerControlsPanel!.GetComponent<Kiln.UI.Canvas>()));
        s.Check("no button of the controls overlaps it", () =>
        {
            // Takes the panel's direct children that are active and carry either kind of button;
            // other children may lie under the pause button.
            var buttons = play.Canvas.PlayerControlsPanel!.Transform.Children
                .Where(c => c.SceneObject.ActiveSelf && (c.SceneObject.GetComponent<Kiln.UI.Button>() is not null || c.SceneObject.GetComponent<global::navkit.FP_Button>() is not null))
                .ToArray();
            // Assert.All passes on an empty list, so without this a panel with no buttons would
            // count as free of overlaps.
            Assert.NotEmpty(buttons);
            Assert.All(buttons, b => Assert.True(((Kiln.UI.RectTransform)b).ScreenRect.Intersect(pause).IsEmpty, $"{b.SceneObject.Name} overlaps the pause button"));
        });
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("level_passed")]
    [InlineData("level_not_passed")]
    public void Every_state_caption_fits_its_box_in_every_language(string key)
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0]).Loaded();
        var label = play.Canvas.StateText!;
        // The box is measured once after a layout pass, and each language's caption is then held
        // against it.
        Kiln.UI.UiSystem.For(play.Script.Host.Engine).Layout();
        var box = label.RectTransform.ScreenRect;
        var strings = StringsManager.Instance();
        Assert.All(strings.GetLanguages(), language =>
        {
            string caption = strings.GetStringsOf(language, StringsManager.DefautLanguage)[key];
            label.Text = caption;
            // Has to come after the text is set and before the sizes are read, since the lines
            // below use the font size it leaves on the label.
            LevelController.FitOnOneLine(label);
            // Laid out with wrapping and without cutting, so a caption that is still too wide
            // shows up as a second line instead of being lost.
            var lines = Kiln.UI.TextLayout.Layout(caption, box, label.PixelFontSize, label.FontStyle, label.Alignment, Kiln.UI.HorizontalOverflow.Wrap, Kiln.UI.VerticalOverflow.Overflow, label.LineSpacing);
            Assert.True(lines.Count == 1, $"'{caption}' ({language}) takes {lines.Count} lines at {label.FontSize}: the title stays on one line.");
            // Height needed is lines times line height times spacing. One line of 48 px at spacing
            // 1 needs 48 px, which a box of 47.5 px still passes with the half-pixel allowance.
            float height = lines.Count * Kiln.UI.TextMeasuring.Current.LineHeight(label.PixelFontSize) * label.LineSpacing;
            Assert.True(height <= box.Height + 0.5f, $"'{caption}' ({language}) needs {lines.Count} lines, {height:0} px; the box is {box.Height:0} px tall.");
            Assert.All(lines, line => Assert.True(line.Width <= box.Width + 0.5f, $"'{line.Text}' ({language}) is wider than the box."));
        });
    }

    [Fact]
    public void The_watch_video_panel_opens_over_play_and_no_brings_the_play_interface_back()
    {
        using var play = new PlayScene(TestLevels.Chain(1)[0]).Loaded();
        var s = play.Script;
        var panel = play.Canvas.WatchVideoPanelController!;
        s.Step("open the panel", () =>
        {
            // The button is not among the elements shown in play, so its handler is called
            // directly instead of being tapped.
            play.Canvas.CanNotPassLevelButton!.OnClick.Invoke();
            s.Frames();
        });
        s.Check("the panel asks its question over the backdrop; the state stays", () =>
        {
            // The panel has no state of its own: it swaps the shown elements while the controller
            // stays in GamePlay, and No swaps them back.
            Assert.Equal(["PausePanel", "WatchVideoPanel"], play.ShownElements());
            Assert.True(panel.YesButton!.SceneObject.ActiveSelf);
            Assert.False(panel.OkButton!.SceneObject.ActiveSelf);
            Assert.Equal(Text("watch_video_to_pass"), panel.WatchVideoQuestionText!.Text);
            Assert.Equal(LevelUiState.GamePlay, play.Controller.State);
        });
        s.Step("press No", () => s.Tap(panel.NoButton!));
        s.Check("the pause button and controls are back", () => Assert.Equal(["PauseButton", "PlayerControlsPanel"], play.ShownElements()));
    }

    [Fact]
    public void A_watched_video_while_playing_counts_the_level_as_passed_without_changing_the_screen()
    {
        var levels = TestLevels.Chain(2);
        using var play = new PlayScene(levels[0]).Loaded();
        var s = play.Script;
        s.Step("the host reports a watched video", () =>
        {
            // The reward arrives as a message addressed to an object by name, so the test sends it
            // the same way and no video is needed.
            HostPlatform.SendMessage(HostBridgeObjects.VideoRewardObjectName, "OnReward", "1");
            s.Frames();
        });
        // Unlocking does not depend on the finish screen: the next level opens while the current
        // one plays on.
        s.Check("the next level is open, the state and screen unchanged", () =>
        {
            Assert.True(levels[1].HasAvailable());
            Assert.Equal(LevelUiState.GamePlay, play.Controller.State);
            Assert.Equal(["PauseButton", "PlayerControlsPanel"], play.ShownElements());
        });
        // The menu button is on the cards and not in the playing interface, so the way out leads
        // through the pause.
        s.Step("leave the scene", () => s.Tap(play.Canvas.PauseButton!));
        s.Step("to the menu", () => s.Tap(play.Canvas.MainMenuButton!));
        s.UntilScene(SceneUtils.MainScene, 60);
        s.Check("the closed play scene no longer listens", () =>
        {
            // Level 2 is locked again before the message is repeated. If the closed scene were
            // still listening, it would write the key once more and the level would be open.
            KeyValueStore.DeleteKey("level_t2");
            HostPlatform.SendMessage(HostBridgeObjects.VideoRewardObjectName, "OnReward", "1");
            s.Frames();
            Assert.False(levels[1].HasAvailable());
        });
    }
}
