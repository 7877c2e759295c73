/*
 * Plays short runs in a real play scene, driven by scripted keys, taps and body placements, and
 * compares the run timer, the level's record, the finish screen, the sounds and the records file
 * with expected values. Tests build their own PlayScene and call Loaded() before playing; what a
 * level should find in the records must be written between those two steps. Tap gives the first
 * input that begins a run, and Restart leads back from a menu or finish screen to a fresh one
 * while the record keeps its counts. Time passes only as the script runs frames, so expected times
 * follow from frame counts.
 */
using System.Numerics;
using Cragstep.Edition.Play;
using Cragstep.Game.Tests.Level;
using Cragstep.Game.Tests.Playtests;
using Cragstep.Level;
using Kiln.Input;
using Kiln.Storage;
using Xunit.Abstractions;

namespace Cragstep.Game.Tests.Edition.Play;

/// <summary>The run timer and the records through the real play scene, player and physics.</summary>
[Collection(EngineCollection.Name)]
public sealed class LevelRunsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Takes the label from the strings manager, so the expected result text holds no copy of its
    /// wording.
    /// </summary>
    private static string Text(string key) => StringsManager.Instance().GetString(key);

    /// <summary>
    /// The tests rely on this level having the id t1, and on the level after it in the chain being
    /// t-end.
    /// </summary>
    private static LevelInfo TestLevel() => TestLevels.Chain(1)[0];

    /// <summary>One frame holding a key: an input that starts the timer without moving the player off the floor.</summary>
    private static void Tap(PlayScene play, Key key)
    {
        // A frame has to run between press and release, or the key would be up again before any
        // frame could read it.
        play.Script.Host.Input.Press(key);
        play.Script.Frames();
        play.Script.Host.Input.Release(key);
    }

    /// <summary>Restart from the screen that shows the button, and give the player back the body a hold took away.</summary>
    private static void Restart(PlayScene play)
    {
        play.Script.Tap(play.Canvas.RestartButton!);
        // Waits on the state and then on the cover rather than a fixed frame count, so the
        // caller's next input comes only when play is open again. The bound of 300 keeps a restart
        // that never happens from looping on.
        play.Script.Until("the restart has run", () => play.Controller.State == LevelUiState.GamePlay, 300);
        play.Script.Until("the cover fades out again", () => !play.Canvas.FadeImage!.SceneObject.ActiveSelf, 300);
        // Without these values a player that was held earlier could neither walk nor fall in the
        // next run, and the strafe to the finish would get nowhere.
        var movement = play.Movement;
        movement.canControl = true;
        movement.gravity = 20f;
        movement.antiBumpFactor = 0.75f;
    }

    [Fact]
    public void The_timer_waits_for_the_first_input_stops_while_paused_and_reads_zero_after_a_restart()
    {
        using var play = new PlayScene(TestLevel()).Loaded();
        var s = play.Script;
        var timer = play.Runs.Timer;
        // The length of one frame, used below as the allowance for the frames a tap on the pause
        // button takes.
        float frame = s.Host.FrameDelta;

        s.Frames(60);
        s.Check("standing still after the load starts nothing", () => Assert.Equal((RunTimerState.Armed, 0.0), (timer.State, timer.Elapsed)));

        Tap(play, Key.Space);
        s.Frames(60);
        // Tap runs one frame and 60 more follow. 61 frames would read about 1.0167, so the frame
        // that starts the timer must add nothing for this to hold.
        s.Check("the jump started it and a second of play counts as one", () => Assert.Equal(1.0, timer.Elapsed, 1e-4));
        // The label is split over two text objects, and only together do they read as a time.
        s.Check("the label shows it", () => Assert.Equal("0:01.00", play.Runs.MinutesText!.Text + play.Runs.SecondsText!.Text));

        s.Tap(play.Canvas.PauseButton!);
        s.Frames(90);
        s.Check("the pause menu's card takes the timer's place", () => Assert.False(SceneScript.Shown(play.Runs.TimerPanel!.GetComponent<Kiln.UI.Image>())));
        // Read after 90 paused frames. Had they counted, the value would be about 2.5 and miss the
        // range below, which leaves room for three frames around the tap.
        double paused = timer.Elapsed;
        s.Tap(play.Canvas.ResumeButton!);
        s.Frames(30);
        s.Check("the pause did not count, the half second after it did", () =>
        {
            Assert.InRange(paused, 1.0, 1.0 + (3 * frame));
            // Thirty frames make the half second. The tolerance is far below one frame, so a
            // single frame counted during the pause or the resume tap would fail this.
            Assert.Equal(paused + 0.5, timer.Elapsed, 1e-4);
            Assert.True(SceneScript.Shown(play.Runs.TimerPanel!.GetComponent<Kiln.UI.Image>()));
        });

        // The pause menu is opened again only because Restart needs a screen that shows its
        // button.
        s.Tap(play.Canvas.PauseButton!);
        Restart(play);
        s.Check("after the restart it reads 0 and waits again", () =>
        {
            Assert.Equal((RunTimerState.Armed, 0.0), (timer.State, timer.Elapsed));
            Assert.Equal("0:00.00", play.Runs.MinutesText!.Text + play.Runs.SecondsText!.Text);
        });
    }

    [Fact]
    public void Attempts_count_the_runs_begun_and_fails_count_hazards_and_falls()
    {
        using var play = new PlayScene(TestLevel()).Loaded();
        var s = play.Script;
        // Fetches the record on each call, so a check after a restart sees the one in use then and
        // not a reference from before.
        LevelRecord Record() => play.Runs.Record!;

        // The key begins the attempt, so the lava that follows has a run to fail.
        Tap(play, Key.Space);
        s.Frames(10);
        play.Hold(TestLevels.HazardCell);
        s.Frames(2);
        s.Check("the lava failed the first attempt", () => Assert.Equal((1, 1, 0), (Record().Attempts, Record().Fails, Record().Completions)));
        // Placing the body in the same lava again without a restart must not count twice: a run
        // fails once at most here, however long the contact lasts.
        play.Hold(TestLevels.HazardCell);
        s.Frames(5);
        s.Check("staying in the lava is still one fail", () => Assert.Equal(1, Record().Fails));

        Restart(play);
        s.Check("a restart alone begins no attempt", () => Assert.Equal(1, Record().Attempts));
        Tap(play, Key.W);
        // A height of -100.5 counts as having fallen out of the level, so the second attempt fails
        // without any hazard.
        play.Hold(new Vector3(0.5f, -100.5f, 0.5f));
        s.Frames(3);
        s.Check("the fall below the world failed the second", () => Assert.Equal((2, 2), (Record().Attempts, Record().Fails)));

        Restart(play);
        // No Tap is needed here, since the strafe is itself the first input and begins the third
        // attempt.
        play.StrafeRightToTheFinish();
        s.Check("the third attempt was completed and nothing failed it", () => Assert.Equal((3, 2, 1), (Record().Attempts, Record().Fails, Record().Completions)));
        s.Check("the counts are in the records file", () =>
        {
            // The test never saves, so finding the counts on disk shows that play itself wrote
            // them by the time of the finish. Reading the raw JSON also pins the key names.
            var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(RecordBook.FilePath))!["levels"]!["t1"]!;
            Assert.Equal((3, 2, 1), (saved["attempts"]!.GetValue<int>(), saved["fails"]!.GetValue<int>(), saved["completions"]!.GetValue<int>()));
            Assert.Equal(MapFingerprint.Of(TestLevels.Map()), saved["fingerprint"]!.GetValue<string>());
        });
    }

    [Fact]
    public void The_finish_screen_shows_the_time_the_best_and_the_difference_and_a_best_is_beaten_only_by_a_faster_run()
    {
        var level = TestLevel();
        using var play = new PlayScene(level).Loaded();
        var s = play.Script;
        var runs = play.Runs;
        var queue = s.Host.Engine.GetService<Kiln.Audio.AudioQueue>();
        // Draining empties the queue, so each call gives the sounds requested since the last one.
        // Only the three run sounds are kept, which lets other clips play without breaking the
        // comparison, while an unexpected checkpoint sound would still show.
        string[] RunSounds() => [.. queue.Drain().Select(r => r.Clip?.Name).OfType<string>().Where(n => n is "finish" or "new_best" or "checkpoint")];

        // Throws away what the load requested, so the first check hears the run alone.
        queue.Drain();
        play.StrafeRightToTheFinish();
        var first = runs.LastResult!.Value;
        s.Check("a new best sounds the fanfare, not the plain finish", () => Assert.Equal(["new_best"], RunSounds()));
        s.Check("the first completion is a new best with no difference", () =>
        {
            Assert.True(first.NewBest);
            // The run takes between 0.50 and 0.90 seconds; the slower run below depends on that
            // upper end.
            Assert.InRange(first.Centiseconds, 50, 90);
            string time = RunTime.Format(first.Centiseconds);
            Assert.Equal($"{Text("run_time")}  {time}\n{Text("best_time")}  {time}", runs.ResultText!.Text);
            Assert.True(SceneScript.Shown(runs.ResultText));
            Assert.True(SceneScript.Shown(runs.NewBestText));
            Assert.Equal("New best!", runs.NewBestText!.Text);
        });
        // The checks above ran after the finish, so a timer still going could have moved past the
        // result.
        s.Check("the timer stopped at the finish", () => Assert.Equal(first.Centiseconds, RunTime.Centiseconds(runs.Timer.Elapsed)));

        Restart(play);
        s.Check("the result is gone while playing", () => Assert.False(SceneScript.Shown(runs.ResultText)));
        Tap(play, Key.Space);
        // Idling for 60 frames after the timer has started adds a full second. The first run took
        // at most 0.90, so this one is slower whatever the strafe takes.
        s.Frames(60);
        queue.Drain();
        play.StrafeRightToTheFinish();
        var slower = runs.LastResult!.Value;
        s.Check("a slower run sounds the plain finish", () => Assert.Equal(["finish"], RunSounds()));
        s.Check("a slower run keeps the best and shows how far behind it was", () =>
        {
            Assert.False(slower.NewBest);
            Assert.Equal(first.Centiseconds, runs.Record!.Best!.Centiseconds);
            // With a best of 70 and a run of 172 centiseconds, the second line ends in a plus sign
            // and the formatted 102.
            Assert.Equal(
                $"{Text("run_time")}  {RunTime.Format(slower.Centiseconds)}\n{Text("best_time")}  {RunTime.Format(first.Centiseconds)}   +{RunTime.Format(slower.Centiseconds - first.Centiseconds)}",
                runs.ResultText!.Text);
            Assert.False(SceneScript.Shown(runs.NewBestText));
        });
    }

    [Fact]
    public void A_best_from_an_earlier_visit_is_beaten_by_a_faster_run_and_the_difference_is_negative()
    {
        var level = TestLevel();
        using var play = new PlayScene(level);
        // The record goes into the book before the level loads. It needs the fingerprint of the
        // level's own map, because opening a record with another fingerprint drops its best time.
        var record = RecordBook.Open(RecordShelf.BuiltIn, level.Id, MapFingerprint.Of(level.File!));
        // 3000 centiseconds are 30 seconds, which the strafe of under a second is sure to beat.
        record.Complete(3000);
        play.Loaded();

        play.StrafeRightToTheFinish();

        var result = play.Runs.LastResult!.Value;
        Assert.True(result.NewBest);
        Assert.Equal(3000, result.PreviousBest);
        // The sign is the typographic minus U+2212, not a hyphen. A run of 70 centiseconds would
        // show it before the formatted 2930.
        Assert.EndsWith($"   \u2212{RunTime.Format(3000 - result.Centiseconds)}", play.Runs.ResultText!.Text, StringComparison.Ordinal);
        Assert.True(SceneScript.Shown(play.Runs.NewBestText));
    }

    [Fact]
    public void A_corrupt_records_file_does_not_stop_the_level_and_costs_nothing_else()
    {
        var level = TestLevel();
        using var play = new PlayScene(level);
        KeyValueStore.SetString("level_t1", "{}");
        KeyValueStore.Save();
        // The text breaks off inside the record of this very level, so nothing in it can be
        // parsed. It is written before the load, which is when the level needs its record.
        File.WriteAllText(RecordBook.FilePath, "{\"levels\": {\"t1\": {\"fingerprint\": ");
        play.Loaded();

        play.StrafeRightToTheFinish();

        Assert.True(play.Runs.LastResult!.Value.NewBest);
        Assert.Equal(1, RecordBook.Find(RecordShelf.BuiltIn, "t1")!.Completions);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(RecordBook.FilePath)!, RecordBook.FileName + ".unreadable-*"));
        Assert.True(KeyValueStore.HasKey("level_t1"));
        Assert.True(KeyValueStore.HasKey("level_t-end"), "The finish still unlocks the next level.");
    }

    public static TheoryData<string> Routes => new() { "Routes/level_01.route.json", "Routes/level_05.route.json" };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_same_route_takes_the_same_time_at_30_60_and_144_frames_a_second(string routeName)
    {
        var route = Route.Load(routeName);
        var times = new Dictionary<int, double>();
        foreach (int fps in (int[])[30, 60, 144])
        {
            using var play = new PlayScene(null, touch: false, levelId: route.Level, frameDelta: 1f / fps).Loaded();
            // Play gives null when the route was completed, and otherwise a text saying what went
            // wrong.
            string? failure = new RouteRunner(play).Play(route);
            Assert.True(failure is null, $"At {fps} fps the route failed: {failure}");
            // Exactly one completion at each rate also shows that no record is carried over from
            // the scene before.
            Assert.Equal(1, play.Runs.Record!.Completions);
            times[fps] = play.Runs.Timer.Elapsed;
        }

        string measured = string.Join(", ", times.Select(t => $"{t.Key} fps {t.Value:0.0000} s"));
        // Written before the assertion, so the measured times appear in the output whether or not
        // the test passes.
        output.WriteLine($"{routeName}: {measured}");
        double slowestFrame = 1.0 / 30;
        Assert.True(
            times.Values.Max() - times.Values.Min() <= slowestFrame + 1e-6,
            $"Times by frame rate: {measured}");
    }
}
