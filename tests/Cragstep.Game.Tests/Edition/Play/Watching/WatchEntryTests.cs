/*
 * Follows a player into the run watcher from three places and back out again. Each test sets up a
 * run with a tape, opens it through the button a player would use, checks what the watcher shows
 * and then leaves by Escape or the back button. A snapshot of the stored files is taken after the
 * setup and compared at the end, because watching must not write records, tapes or ghosts. The
 * finish screen hosts the watcher inside the play scene, while the two lists go through the watch
 * scene and must be returned to.
 */
using System.Text;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Replay;
using Cragstep.Edition.Play.Watching;
using Cragstep.Edition.Sharing;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Edition.Play.Replay;
using Cragstep.Game.Tests.Edition.Sharing;
using Cragstep.Game.Tests.Level;
using Cragstep.Game.Tests.Playtests;
using Cragstep.Level;
using Cragstep.Scenes;
using Kiln.Input;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.Edition.Play.Watching;

/// <summary>The ways into watching: the finish screen, the level list and a community level's creator tape; and the ways back.</summary>
[Collection(EngineCollection.Name)]
public sealed class WatchEntryTests
{
    [Fact]
    public void The_finish_screen_plays_the_new_best_with_plays_timer_and_splits_and_Esc_brings_the_screen_back_unchanged()
    {
        var route = Route.Load($"{Route.Folder}level_08.route.json");
        using var play = new PlayScene(null, touch: false, levelId: "08").Loaded();
        Assert.True(new RouteRunner(play).Play(route) is null, "The route of level 08 did not finish.");
        var s = play.Script;
        // The button need not exist in the first frames, so the lookup is repeated until it is
        // shown.
        s.Until("the finish screen shows its watch button", () => SceneScript.Shown(Button()), 30);
        // These values are noted before watching starts, and the end of the test compares the
        // scene with them.
        var screen = play.ShownElements();
        var playerCamera = Camera.Main;
        var playCanvas = play.Canvas.SceneObject;
        // Copied into an array, so the comparison below does not depend on the live list.
        long[] splits = [.. play.Runs.Splits];
        long finish = play.Runs.LastResult!.Value.Centiseconds;
        var record = play.Runs.Record!;
        // The record object itself is read again at the end, so its numbers are taken out as
        // values now; comparing the object with itself would show nothing.
        var counts = (record.Attempts, record.Completions, record.Best!.Milliseconds);
        var stored = WatchProbe.StoredFiles(WatchProbe.DataFolder);
        var finishedAt = play.Player.Transform.Position;
        Assert.NotEmpty(splits);

        // Keyboard play frees the cursor for the card; the click is the button's own.
        BuilderScene.Click(Button());
        var watcher = play.Controller.GetComponent<RunWatcher>()!;
        Assert.True(watcher.IsWatching);
        // The watcher has its own camera while it runs; the player's must be the main one again
        // after leaving.
        Assert.Same(watcher.Eye, Camera.Main);
        Assert.False(playCanvas.ActiveInHierarchy, "The play screens still cover the watched run.");
        var watch = watcher.Watch!;
        for (int i = 0; i < splits.Length; i++)
        {
            Assert.Equal(splits[i], watch.SplitCentiseconds(i));
            // One step past the checkpoint, so that the split has been passed when the next frame
            // draws the label.
            watch.SeekStep(watch.CheckpointStep(i) + 1);
            s.Frames();
            Assert.True(SceneScript.Shown(watcher.SplitText), $"Split {i} is not shown past its checkpoint.");
            // Only the beginning is compared, because the label may carry more text after the
            // time.
            Assert.StartsWith(RunTime.Format(splits[i]), watcher.SplitText!.Text, StringComparison.Ordinal);
        }

        // 1 is the end of the run, where the timer must read the finish time and the figure must
        // stand exactly where the player finished.
        watcher.SeekTo(1f);
        s.Frames(2);
        Assert.Equal(RunTime.Format(finish), watcher.MinutesText!.Text + watcher.SecondsText!.Text);
        Assert.Equal(finishedAt, watcher.Figure!.Transform.Position);

        // R restarts a level in play. Pressed while watching it must not reach the run beneath,
        // which the unchanged state, position and counts below show.
        WatchProbe.PressKey(s, Key.R);
        WatchProbe.PressKey(s, Key.Escape);
        Assert.False(watcher.IsWatching);
        Assert.Equal(LevelUiState.Finish, play.Controller.State);
        Assert.Equal(screen, play.ShownElements());
        Assert.Same(playerCamera, Camera.Main);
        Assert.Equal(finishedAt, play.Player.Transform.Position);
        Assert.Equal(counts, (record.Attempts, record.Completions, record.Best!.Milliseconds));
        Assert.Equal(stored, WatchProbe.StoredFiles(WatchProbe.DataFolder));

        // Looks the button up by name on each call and gives null while it does not exist.
        Kiln.UI.Button? Button() => Kiln.SceneObject.Find("WatchBestRunButton")?.GetComponent<Kiln.UI.Button>();
    }

    [Fact]
    public void A_level_with_a_best_and_its_tape_offers_watching_on_the_list_and_leaving_comes_back_to_the_list()
    {
        using var s = new SceneScript(frameDelta: 0.02f);
        string map = GoldenTapes.MapText("01");
        long ms = GoldenTapes.Manifest()["Routes/level_01.route.json"].Milliseconds;
        // Level 01 gets a best equal to the golden time and, below, the tape of that run. Level 02
        // gets a best with no tape, and 03 gets neither, so the list shows all three cases.
        RecordBook.Open(RecordShelf.BuiltIn, "01", MapFingerprint.Of(map)).CompleteInMilliseconds(ms);
        RecordBook.Open(RecordShelf.BuiltIn, "02", MapFingerprint.Of(GoldenTapes.MapText("02"))).Complete(700);
        // Records and tape have to be on disk before the list is loaded, since its entries are to
        // show them.
        RecordBook.Save();
        Assert.True(TapeShelf.Save(RecordShelf.BuiltIn, "01", GoldenTapes.Tape("01")));
        s.Load(Levels2018Scene.SceneName, frames: 3);
        // Waits until the cover is gone, so that the tap below is not made during the fade.
        s.Until("the list has faded in", () => !SceneScript.Shown(s.Find<LevelsSceneController>().FadeImage), 300);

        var byId = s.Find<LevelsSceneController>().Entries.ToDictionary(e => e.LevelInfo!.Id, e => e.GetComponent<LevelEntryRecord>()!);
        Assert.True(SceneScript.Shown(byId["01"].WatchButton));
        Assert.False(SceneScript.Shown(byId["02"].WatchButton), "A best without a tape offers a run to watch.");
        Assert.False(SceneScript.Shown(byId["03"].WatchButton));
        // Taken after the saves above, so a difference later can come only from opening, watching
        // or leaving.
        var stored = WatchProbe.StoredFiles(WatchProbe.DataFolder);

        s.Tap(byId["01"].WatchButton!);

        s.UntilScene(WatchRunScene.SceneName);
        s.Until("the run is shown", () => s.Find<RunWatcher>().IsWatching, 300);
        var watcher = s.Find<RunWatcher>();
        Assert.Equal(LevelNames.NumberAndName(LevelCatalogue.BuiltIn.All.First(l => l.Id == "01")), watcher.TitleText!.Text);
        // Lets the run play for 40 frames, or 0.8 s, before leaving, so that playback itself is
        // covered by the file comparison.
        s.Frames(40);
        WatchProbe.PressKey(s, Key.Escape);
        s.UntilScene(Levels2018Scene.SceneName);
        Assert.Equal(stored, WatchProbe.StoredFiles(WatchProbe.DataFolder));
    }

    [Fact]
    public void A_community_level_with_its_creators_tape_is_watched_from_its_panel_and_leaving_comes_back_to_the_list()
    {
        using var s = new SceneScript(frameDelta: 0.02f);
        string map = GoldenTapes.MapText("02");
        // The manifest counts in hundredths and the golden list in milliseconds; the division
        // cuts, so 12349 becomes 1234.
        long time = GoldenTapes.Manifest()["Routes/level_02.route.json"].Milliseconds / 10;
        var manifest = new PackageManifest { LevelName = "Course", CreatorName = "Ada", MapFingerprint = MapFingerprint.Of(map), CreatorCentiseconds = time };
        byte[] zip = SharingFixture.Zip((LevelPackage.ManifestEntry, manifest.ToJson()), (LevelPackage.MapEntry, Encoding.UTF8.GetBytes(map)), (LevelPackage.TapeEntry, File.ReadAllBytes(GoldenTapes.TapePath("02"))));
        var (level, _) = CommunityLevels.Import(SharingFixture.WriteImport("course.cragstep", zip));
        // The package is consistent: the fingerprint is that of the packed map, and the claimed
        // time is that of the packed tape.
        Assert.True(level.Verified);
        s.Load(SceneUtils.CommunityLevelsScene);
        s.Frames(2);
        var list = s.Find<CommunityLevelList>();
        // Children without an item component give null and are skipped along with inactive ones;
        // the first one left is the imported level.
        var item = list.ScrollRect!.Content!.Children.Select(c => c.SceneObject.GetComponent<CommunityLevelItem>()).First(i => i is { SceneObject.ActiveSelf: true })!;
        BuilderScene.Click(item.Button);
        Assert.True(SceneScript.Shown(list.Actions!.WatchButton));
        var stored = WatchProbe.StoredFiles(WatchProbe.DataFolder);

        BuilderScene.Click(list.Actions.WatchButton);
        s.UntilScene(WatchRunScene.SceneName);
        s.Until("the creator's run is shown", () => s.Find<RunWatcher>().IsWatching, 300);
        var watcher = s.Find<RunWatcher>();
        Assert.Equal("Course", watcher.TitleText!.Text);
        // The reference poses start with the pose before the first step, so the last step is one
        // less than their count.
        Assert.Equal(WatchProbe.ReferencePoses(WatchProbe.Golden("02", "")).Count - 1, watcher.Watch!.LastStep);
        s.Tap(watcher.BackButton!);
        s.UntilScene(SceneUtils.CommunityLevelsScene);
        // The snapshot was taken after the import, so the imported package itself does not count
        // as a change.
        Assert.Equal(stored, WatchProbe.StoredFiles(WatchProbe.DataFolder));
    }
}
