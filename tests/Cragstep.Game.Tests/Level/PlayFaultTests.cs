/*
 * Plays the real level scene through failed saves, a pause during the load, a level with nothing
 * after it, and the answer to a video, and checks the screen, the unlocks and the store file. Each
 * test opens a PlayScene, then alternates Step calls, which act and run frames, with Check calls,
 * which only assert. The two failed-save tests share one scenario and hand it their own way of
 * breaking and mending the store.
 */
using System.Text.Json.Nodes;
using Cragstep.Edition.Host;
using Cragstep.Level;
using Cragstep.TestSupport;
using Kiln;
using Kiln.Input;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Level;

/// <summary>The play scene when saving fails, when the player pauses during the load, at the last level, and after a video.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayFaultTests
{
    private static string Text(string key) => StringsManager.Instance().GetString(key);

    /// <summary>
    /// Reads the file anew on each call, so it shows what was written, not what the game holds in
    /// memory. The path is also looked up per call, because the full-disk test moves the data
    /// folder midway.
    /// </summary>
    private static JsonObject StoreOnDisk() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppPaths.PersistentDataPath, KeyValueStore.FileName)))!.AsObject();

    /// <summary>Touches the flag while the store cannot be written, then lets the disk recover and quits.</summary>
    private static void FinishWhileTheStoreCannotBeWritten(Action<PlayScene> breakStore, Action<PlayScene> mendStore, string? reason)
    {
        // Two levels are needed: finishing the first unlocks the second, which is then looked for
        // in memory as levels[1] and on disk as "level_t2".
        var levels = TestLevels.Chain(2);
        using var play = new PlayScene(levels[0]).Loaded();
        var s = play.Script;
        // The store breaks only after the load has ended, so the failure meets the finish and not
        // the loading.
        s.Step("the store cannot be written", () => breakStore(play));
        s.Step("touch the flag", () =>
        {
            play.Hold(TestLevels.FinishCell);
            s.Frames(2);
        });
        MessageAlertController alert = null!;
        s.Check("the finish screen shows, with an alert over it saying the progress was not saved", () =>
        {
            Assert.Equal(LevelUiState.Finish, play.Controller.State);
            // The whole list is compared, in the ordinal order ShownElements sorts by, so an extra
            // element such as ResumeButton fails the test as surely as a missing one.
            Assert.Equal(["LevelsButton", "MainMenuButton", "NextLevelButton", "PausePanel", "RestartButton", "StateText"], play.ShownElements());
            Assert.Equal(Text("level_passed"), play.Canvas.StateText!.Text);
            alert = play.Canvas.GetComponentInChildren<MessageAlertController>()!;
            Assert.NotNull(alert);
            Assert.StartsWith("Your progress could not be saved: ", alert.MessageText!.Text, StringComparison.Ordinal);
            // With a null reason only the fixed start of the message is checked.
            if (reason is not null)
            {
                Assert.Contains(Text(reason), alert.MessageText.Text, StringComparison.Ordinal);
            }
        });
        // A failed write must not take the unlock back, or the later save would have nothing to
        // store.
        s.Check("the unlock is kept in memory", () => Assert.True(levels[1].HasAvailable()));
        s.Step("OK closes the alert over the finish screen", () => s.Tap(alert.OkButton!));
        s.Check("the alert is gone and the finish screen stays", () =>
        {
            Assert.False(alert.IsAlive);
            Assert.Equal(LevelUiState.Finish, play.Controller.State);
        });
        s.Step("the disk recovers and the game quits", () =>
        {
            // Mending has to come before the quit, because the quit is expected to write the
            // unlock that is still held in memory.
            mendStore(play);
            Application.Quit();
        });
        s.Check("the unlock is on disk", () => Assert.True(StoreOnDisk().ContainsKey("level_t2")));
    }

    [Fact]
    public void A_finish_while_a_folder_stands_in_the_store_file_keeps_the_finish_tells_the_player_and_saves_later()
    {
        string StorePath() => Path.Combine(AppPaths.PersistentDataPath, KeyValueStore.FileName);
        FinishWhileTheStoreCannotBeWritten(
            _ =>
            {
                // The file must go first, since a folder cannot be created where a file of that
                // name stands. The folder then blocks writing to that path until it is deleted,
                // which works only while it is empty.
                File.Delete(StorePath());
                Directory.CreateDirectory(StorePath());
            },
            _ => Directory.Delete(StorePath()),
            reason: null);
    }

    [SmallDiskFact]
    public void A_finish_on_a_full_disk_keeps_the_finish_says_the_disk_is_full_and_saves_once_there_is_room()
    {
        // The disk outlives the scene, because the shared scenario disposes its PlayScene before
        // it returns.
        using var disk = SmallDisk.Mount();
        FinishWhileTheStoreCannotBeWritten(
            play =>
            {
                // The order matters: point the data folder at the small disk, save while there is
                // room, then fill it so that the next save fails.
                AppPaths.Override(disk.Path, play.Script.Host.CacheDirectory);
                KeyValueStore.Save();
                disk.Fill();
            },
            _ => disk.Free(),
            reason: "reason_disk_full");
    }

    [Fact]
    public void The_flag_of_a_level_with_no_next_level_finishes_it_once_with_one_ad_request()
    {
        var last = new LevelInfo { Id = "only", Number = 1, File = TestLevels.Map(), NextLevel = null };
        using var play = new PlayScene(last).Loaded();
        var s = play.Script;
        // Counted after the load, so only requests made from here on are compared.
        int ads = s.Interstitials;
        s.Step("stand on the flag for a second", () =>
        {
            play.Hold(TestLevels.FinishCell);
            // At the default 1/60 second per frame, 60 frames make one second on the flag. A
            // finish raised again on a later frame would show as a second ad request.
            s.Frames(60);
        });
        s.Check("finished once: one ad request, no error, no alert", () =>
        {
            Assert.Equal(LevelUiState.Finish, play.Controller.State);
            Assert.Equal(ads + 1, s.Interstitials);
            Assert.DoesNotContain(s.Host.Capture.Entries, e => e.Level == LogLevel.Error);
            Assert.Null(play.Canvas.GetComponentInChildren<MessageAlertController>());
        });
    }

    [Fact]
    public void Pausing_during_the_load_keeps_the_player_still_behind_the_pause_screen()
    {
        var level = TestLevels.Chain(1)[0];
        // Loaded is not called yet: the constructor returns after one frame, and the assert below
        // confirms that the load is still running.
        using var play = new PlayScene(level, touch: false);
        var s = play.Script;
        s.Step("pause before the load ends, and hold W", () =>
        {
            Assert.False(play.DidLoad);
            s.Host.Engine.NotifyApplicationPause(true);
            s.Frames();
            s.Host.Input.Held.Add(Key.W);
        });
        play.Loaded();
        // Taken after the load, so being placed at the start does not count as walking. Height is
        // left out of the comparison below.
        var start = play.Player.Transform.Position;
        s.Step("keep holding W for a second", () => s.Frames(60));
        s.Check("paused, movement off, the player has not walked", () =>
        {
            Assert.Equal(LevelUiState.Pause, play.Controller.State);
            Assert.False(play.Movement.Enabled);
            Assert.Equal(start.X, play.Player.Transform.Position.X, 3);
            Assert.Equal(start.Z, play.Player.Transform.Position.Z, 3);
        });
        s.Step("resume", () => s.Tap(play.Canvas.ResumeButton!));
        s.Check("movement is back", () => Assert.True(play.Movement.Enabled));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stand_in_host_answer_to_a_video_counts_the_level_as_passed_only_when_it_was_watched(bool watched)
    {
        var levels = TestLevels.Chain(2);
        using var play = new PlayScene(levels[0]).Loaded();
        var s = play.Script;
        var panel = play.Canvas.WatchVideoPanelController!;
        s.Step("open the video question", () =>
        {
            play.Canvas.CanNotPassLevelButton!.OnClick.Invoke();
            s.Frames();
        });
        s.Step("the host answers", () =>
        {
            RewardVideoAnswer.Send(watched);
            s.Frames();
        });
        s.Check("the next level opens and the panel confirms only for a watched video", () =>
        {
            // One assert covers both cases: a watched video must give true here, and a skipped one
            // must leave the next level locked and OK hidden.
            Assert.Equal(watched, levels[1].HasAvailable());
            Assert.Equal(watched, panel.OkButton!.SceneObject.ActiveSelf);
        });
    }
}
