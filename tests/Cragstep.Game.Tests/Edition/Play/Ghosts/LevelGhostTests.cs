/*
 * Plays real runs in the play scene and checks what LevelGhost records, shows, replaces and
 * ignores. Runs are either a stored route, played by RouteRunner and watched by GhostProbe, or a
 * small test level crossed by strafing right. A test that needs an earlier ghost creates the
 * PlayScene, which provides the data directory, then calls Leave, and only then Loaded, because
 * the ghost is read while the level loads. A second attempt in the same scene goes through
 * Restart.
 */
using System.Numerics;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Game.Tests.Level;
using Cragstep.Game.Tests.Playtests;
using Cragstep.Level;
using Kiln;
using Kiln.Input;
using Kiln.Storage;
using Xunit.Abstractions;

namespace Cragstep.Game.Tests.Edition.Play.Ghosts;

/// <summary>The ghost of the best run through the real play scene, player and physics.</summary>
[Collection(EngineCollection.Name)]
public sealed class LevelGhostTests(ITestOutputHelper output)
{
    private const string RouteName = "Routes/level_01.route.json";

    private static LevelGhost GhostOf(PlayScene play) => play.Controller.GetComponent<LevelGhost>()!;

    /// <summary>
    /// Passing a map replaces the level's content but not its id, so the record and the ghost path
    /// stay the same while the fingerprint changes.
    /// </summary>
    private static LevelInfo TestLevel(string? map = null)
    {
        var level = TestLevels.Chain(1)[0];
        if (map is not null)
        {
            level.File = map;
        }

        return level;
    }

    /// <summary>
    /// Takes the shorter way round the circle. For 359 and 1 the difference 358 becomes 898, then
    /// 178, then -2, which gives 2; the added 540 keeps the second remainder positive when a is
    /// less than b.
    /// </summary>
    private static float AngleBetween(float a, float b) => MathF.Abs(((((a - b) % 360f) + 540f) % 360f) - 180f);

    private static string GhostPath(string id) => GhostShelf.PathOf(RecordShelf.BuiltIn, id);

    /// <summary>A ghost and the record of its best, put in place before the level loads, as an earlier visit leaves them.</summary>
    private static void Leave(LevelInfo level, byte[] ghost, long best)
    {
        // A ghost is used only if the record has a best with its time for its map, so a file left
        // without this record would be ignored with a warning.
        RecordBook.Open(RecordShelf.BuiltIn, level.Id, MapFingerprint.Of(level.File!)).Complete(best);
        RecordBook.Save();
        AtomicFile.WriteAllBytes(GhostPath(level.Id), ghost);
    }

    private static void Restart(PlayScene play)
    {
        play.Script.Tap(play.Canvas.RestartButton!);
        // Play resumes while the cover is still fading, so the second wait is needed before a test
        // looks at the screen or gives input.
        play.Script.Until("the restart has run", () => play.Controller.State == LevelUiState.GamePlay, 300);
        play.Script.Until("the cover fades out again", () => !play.Canvas.FadeImage!.SceneObject.ActiveSelf, 300);
    }

    /// <summary>
    /// Only messages that contain "ghost" in lower case count, so other warnings of a loading scene
    /// don't upset the tests that expect exactly one.
    /// </summary>
    private static string[] Warnings(PlayScene play) =>
        [.. play.Script.Host.Capture.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("ghost", StringComparison.Ordinal)).Select(e => e.Message)];

    /// <summary>Plays the route at 60 fps from a fresh data directory; the ghost file it leaves and the best it set.</summary>
    private static (byte[] Ghost, long Best, List<GhostPose> StepPoses) RecordRoute(Route route)
    {
        using var play = new PlayScene(null, touch: false, levelId: route.Level).Loaded();
        var probe = GhostProbe.Watch(play);
        Assert.Null(new RouteRunner(play).Play(route));
        return (File.ReadAllBytes(GhostPath(route.Level)), play.Runs.Record!.Best!.Centiseconds, probe.StepPoses);
    }

    [Fact]
    public void A_first_completion_leaves_a_ghost_of_every_fixed_step_from_the_timers_start_to_the_finish()
    {
        var route = Route.Load(RouteName);
        using var play = new PlayScene(null, touch: false, levelId: route.Level).Loaded();
        var probe = GhostProbe.Watch(play);
        // Taken before any input, since the ghost's pose 0 must be where the player stood before
        // the first step of the run.
        var start = GhostProbe.PoseOf(play.Player);
        Assert.Null(new RouteRunner(play).Play(route));

        byte[] bytes = File.ReadAllBytes(GhostPath(route.Level));
        Assert.True(GhostFile.TryRead(bytes, out var ghost, out string? problem), problem);
        var s = play.Script;
        s.Check("the file round-trips byte for byte", () => Assert.Equal(bytes, GhostFile.Write(ghost)));
        s.Check("it belongs to the map, the game and the best", () =>
        {
            Assert.Equal(MapFingerprint.Of(play.Controller.LevelInfo!.File!), ghost.Fingerprint);
            Assert.Equal(Application.Version, ghost.GameVersion);
            Assert.Equal(GameTime.FixedDeltaTime, ghost.FixedStep);
            Assert.Equal(play.Runs.Record!.Best!.Centiseconds, ghost.Centiseconds);
        });
        s.Check("it begins where the player stood and holds the run's steps, the last one at the finish", () =>
        {
            Assert.Equal(start, ghost.Poses[0]);
            // The probe has also noted the steps spent waiting before the run, so only its tail is
            // compared. A ghost of 501 poses is the start pose plus 500 steps, matched with the
            // probe's last 500.
            Assert.Equal(probe.StepPoses.TakeLast(ghost.Poses.Length - 1), ghost.Poses.Skip(1));
            double stepped = (ghost.Poses.Length - 1) * (double)ghost.FixedStep;
            // Steps and timer don't cover quite the same span: the timer may read up to one fixed
            // step less than the stepped time, or up to one frame at 60 fps more.
            Assert.InRange(play.Runs.Timer.Elapsed - stepped, -ghost.FixedStep - 1e-6, (1.0 / 60) + 1e-6);
        });
        // The new best is raced from memory at once, without a restart or another load.
        s.Check("it is the ghost of the next attempt", () => Assert.Equal(ghost.Centiseconds, GhostOf(play).Ghost!.Centiseconds));
    }

    [Fact]
    public void The_ghost_shows_the_recorded_pose_of_each_fixed_step_at_30_60_and_144_fps_and_the_same_route_at_60_matches_it_bit_for_bit()
    {
        var route = Route.Load(RouteName);
        var (bytes, best, _) = RecordRoute(route);
        Assert.True(GhostFile.TryRead(bytes, out var recorded, out _));
        foreach (int fps in (int[])[30, 60, 144])
        {
            // Loaded is left out here because the ghost has to be in this scene's data directory
            // before the level loads.
            using var play = new PlayScene(null, touch: false, levelId: route.Level, frameDelta: 1f / fps);
            Leave(play.Controller.LevelInfo!, bytes, best);
            play.Loaded();
            var probe = GhostProbe.Watch(play);
            Assert.Null(new RouteRunner(play).Play(route));

            var ghost = GhostOf(play);
            // The probe's step count has its starting point only once the timer runs, so the
            // frames before and after the run are left out.
            var running = probe.Frames.Where(f => f.Running).ToArray();
            Assert.True(running.Length > 30, $"At {fps} fps the run was over in {running.Length} frames.");
            var seen = new HashSet<int>();
            foreach (var frame in running)
            {
                Assert.True(frame.Step == frame.StepsRun, $"At {fps} fps the ghost is at step {frame.Step} after {frame.StepsRun} steps of the run.");
                // A run can last longer than the recorded one; past the last pose the ghost stays
                // at the finish, which the clamp to the last index expresses.
                var pose = recorded.Poses[Math.Min(frame.Step, recorded.Poses.Length - 1)];
                Assert.True(pose.Position == frame.Figure.Position, $"At {fps} fps, step {frame.Step}: the ghost is at {frame.Figure.Position}, recorded at {pose.Position}.");
                // Positions must be equal to the bit, but the yaw is read back from the figure's
                // rotation as an Euler angle, so it gets a small tolerance and a comparison that
                // wraps at 360.
                Assert.InRange(AngleBetween(pose.Yaw, frame.Figure.Yaw), 0f, 0.01f);
                seen.Add(frame.Step);
            }

            // The timer starts inside a step, so the run's first frame already shows step 1; pose 0 is shown while it waits.
            int shown = Math.Min(running[^1].Step, recorded.Poses.Length - 1);
            int covered = Enumerable.Range(1, shown).Count(seen.Contains);
            output.WriteLine($"{fps} fps: {running.Length} frames of the run showed {covered} of the ghost's first {running[^1].Step} steps; the run took {play.Runs.Timer.Elapsed:0.000} s, the ghost {RunTime.Seconds(best):0.00} s.");
            // With a fixed step of 20 ms, a frame at 30 fps lasts 33 ms and can pass over a pose,
            // while frames at 60 and 144 fps are shorter than a step and can't.
            Assert.True(fps < 50 || covered == shown, $"At {fps} fps a frame is drawn in every step, so every pose should have been shown.");
            // A faster run (the route's time moves within a frame with the rate) is the ghost of the next attempt.
            Assert.Equal(play.Runs.Record!.Best!.Centiseconds, ghost.Ghost!.Centiseconds);

            // Only this rate is the one the ghost was recorded at, so only here must the run
            // repeat it exactly, down to an equal time that leaves the file untouched.
            if (fps == 60)
            {
                // The player's pose of every fixed step, heading included, is the recorded one; and so is each frame's place.
                Assert.Equal(recorded.Poses.Skip(1), probe.StepPoses.TakeLast(recorded.Poses.Length - 1));
                Assert.All(running, f => Assert.Equal(f.Figure.Position, f.Player.Position));
                Assert.Equal(recorded.Poses.Length - 1, ghost.Step);
                Assert.False(play.Runs.LastResult!.Value.NewBest, "The same time again is not a new best.");
                Assert.Equal(bytes, File.ReadAllBytes(GhostPath(route.Level)));
            }
        }
    }

    /// <summary>
    /// The share depends on the distance to the body's surface, not to its origin. At z 0.63, 1.88
    /// and 3.13 the camera is about 0.3, 1.55 and 2.8 from the side at 0.33, which gives nothing,
    /// half and full opacity. The last row is 1.55 below the bottom at -1 and gives half again; the
    /// first two lie inside the body.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.75f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0.1f, 0f)]
    [InlineData(0f, 0.75f, 0.63f, 0f)]
    [InlineData(0f, 0.75f, 1.88f, 0.5f)]
    [InlineData(0f, 0.75f, 3.13f, 1f)]
    [InlineData(0f, 4.76f, 0f, 1f)]
    [InlineData(3.13f, 0f, 0f, 1f)]
    [InlineData(0f, -2.55f, 0f, 0.5f)]
    public void The_ghost_fades_as_the_camera_nears_its_body_and_is_not_drawn_from_inside_it(float x, float y, float z, float share)
    {
        // The body fills the player's capsule: 0.33 to each side and from 1 below its origin to 0.96 above.
        var origin = new Vector3(3f, 2f, 7f);
        float opacity = GhostFigure.OpacityAt(GhostFigure.DistanceToBody(origin + new Vector3(x, y, z), origin));
        Assert.Equal(share * GhostFigure.Opacity, opacity, 3);
    }

    [Fact]
    public void In_play_the_ghost_is_drawn_fainter_the_nearer_the_camera_and_not_at_all_with_the_camera_in_it()
    {
        using var play = new PlayScene(TestLevel()).Loaded();
        var s = play.Script;
        var ghost = GhostOf(play);
        // The first completion makes the ghost. After the restart no input starts the timer, so
        // the figure stays at pose 0 while the player is moved around it.
        play.StrafeRightToTheFinish();
        Restart(play);
        var at = ghost.Ghost!.Poses[0].Position;
        var shown = new List<(float Opacity, bool Drawn)>();
        foreach (float away in new[] { 8f, 1.6f, 0f })
        {
            // Backs the player off along z from the ghost: 8 is beyond the fade, 1.6 lies within
            // it and 0 puts the camera in the body. The frame that follows lets the ghost take its
            // opacity from the new place.
            play.Player.Transform.Position = at + new Vector3(0f, 0f, -away);
            s.Frames();
            shown.Add((ghost.Opacity, ghost.Figure!.ActiveSelf));
        }

        Assert.Equal((GhostFigure.Opacity, true), shown[0]);
        Assert.True(shown[1].Drawn && shown[1].Opacity > 0f && shown[1].Opacity < GhostFigure.Opacity, $"At 1.6 units: {shown[1]}.");
        Assert.Equal((0f, false), shown[2]);
    }

    [Fact]
    public void Only_a_new_best_replaces_the_ghost_which_goes_ahead_with_its_time_and_waits_at_the_finish()
    {
        using var play = new PlayScene(TestLevel()).Loaded();
        var s = play.Script;
        var ghost = GhostOf(play);
        play.StrafeRightToTheFinish();
        // The bytes of the first best are the reference: neither the slower run nor the failed one
        // below may change them.
        byte[] first = File.ReadAllBytes(GhostPath("t1"));

        Restart(play);
        s.Check("the new ghost waits at the start, inside the player, unseen", () =>
        {
            // The stick was held at the finish and slides back as the controls show again: not an input that starts a run.
            Assert.Equal(RunTimerState.Armed, play.Runs.Timer.State);
            Assert.Equal(0, ghost.Step);
            Assert.Equal(ghost.Ghost!.Poses[0].Position, ghost.Figure!.Transform.Position);
            // At the start the figure would surround the camera, so it is hidden, though its
            // position is already set.
            Assert.False(ghost.Figure.ActiveSelf);
        });

        // A slower run: a second's wait after the jump that starts the timer, while the ghost walks off to the finish.
        play.Script.Host.Input.Press(Key.Space);
        // Space must be held for a frame to be seen as input, and this jump is what starts the
        // timer.
        s.Frames();
        play.Script.Host.Input.Release(Key.Space);
        s.Frames(60);
        s.Check("the ghost stands at the finish to the player's right, out of view: its time is not shown", () =>
        {
            Assert.True(ghost.Figure!.ActiveSelf);
            Assert.False(SceneScript.Shown(ghost.Label));
        });
        // The finish lies to the right along x, so a yaw of 90 degrees brings the ghost and its
        // label into view.
        play.Player.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        s.Frames();
        s.Check("turned to it, the player sees the ghost with its time over its head", () =>
        {
            Assert.True(ghost.Figure!.ActiveSelf);
            Assert.Equal(ghost.Ghost!.Poses[^1].Position, ghost.Figure.Transform.Position);
            Assert.True(SceneScript.Shown(ghost.Label));
            Assert.Equal(RunTime.Format(play.Runs.Record!.Best!.Centiseconds), ghost.Label!.Text);
        });
        // Strafing follows the heading, so the player must face forward again or the way right
        // would not lead to the finish.
        play.Player.Transform.Rotation = Quaternion.Identity;
        play.StrafeRightToTheFinish();
        s.Check("the slower run left the ghost as it was", () => Assert.Equal(first, File.ReadAllBytes(GhostPath("t1"))));

        Restart(play);
        // The key starts the run before the player is put on the hazard, so what fails is a run
        // under way and not one still waiting.
        play.Script.Host.Input.Press(Key.W);
        s.Frames();
        play.Hold(TestLevels.HazardCell);
        s.Frames(3);
        s.Check("a failed run makes no ghost", () =>
        {
            Assert.Equal(LevelUiState.Fail, play.Controller.State);
            Assert.Equal(first, File.ReadAllBytes(GhostPath("t1")));
        });
    }

    [Fact]
    public void A_ghost_for_a_changed_map_is_ignored_with_one_warning_and_the_next_best_replaces_it()
    {
        var old = TestLevel();
        byte[] ghost;
        long best;
        // The first scene is closed before the second is made; only the ghost's bytes and its time
        // are carried over.
        using (var first = new PlayScene(old).Loaded())
        {
            first.StrafeRightToTheFinish();
            ghost = File.ReadAllBytes(GhostPath("t1"));
            best = first.Runs.Record!.Best!.Centiseconds;
        }

        // One added line break is enough to change the fingerprint, while the id still leads to
        // the old ghost and record.
        var changed = TestLevel(TestLevels.Map() + "\n");
        using var play = new PlayScene(changed);
        // Ghost and record agree with each other and with the old map, so the loaded map is the
        // only thing that doesn't fit.
        Leave(old, ghost, best);
        play.Loaded();

        Assert.Null(GhostOf(play).Ghost);
        Assert.Single(Warnings(play), w => w.Contains("another version of the map", StringComparison.Ordinal));
        play.StrafeRightToTheFinish();
        Assert.True(play.Runs.LastResult!.Value.NewBest, "The changed map has no best yet.");
        Assert.True(GhostFile.TryRead(File.ReadAllBytes(GhostPath("t1")), out var replaced, out _));
        Assert.Equal(MapFingerprint.Of(changed.File!), replaced.Fingerprint);
    }

    public static TheoryData<string> BadGhosts => new() { "cut", "not a ghost", "too large", "empty" };

    [Theory]
    [MemberData(nameof(BadGhosts))]
    public void A_corrupt_or_oversized_ghost_is_set_aside_with_one_warning_and_changes_nothing_else(string what)
    {
        var level = TestLevel();
        using var play = new PlayScene(level);
        // Undamaged, this ghost would fit both the map and the best, so the damage is the only
        // reason to refuse it. Its 30 seconds are also slow enough for the run at the end to beat.
        var good = GhostFile.Write(GhostFileTests.Sample(MapFingerprint.Of(level.File!), centiseconds: 3000, poses: 100));
        Leave(level, good, 3000);
        // An unrelated saved value, so that the comparison of the other files covers more than the
        // record.
        KeyValueStore.SetString("level_t1", "{}");
        KeyValueStore.Save();
        string path = GhostPath("t1");
        switch (what)
        {
            case "cut": File.WriteAllBytes(path, good[..^40]); break;
            case "not a ghost": File.WriteAllText(path, "{\"poses\": []}"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "too large":
                using (var file = File.OpenWrite(path))
                {
                    file.SetLength(GhostFile.MaxBytes + 1);
                }

                break;
        }

        string data = play.Script.Host.DataDirectory;
        // Taken after the damage and before the load, so any change to another file must come from
        // handling the bad ghost.
        var others = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Where(f => f != path).ToDictionary(f => f, File.ReadAllBytes);
        play.Loaded();

        Assert.Null(GhostOf(play).Ghost);
        Assert.Single(Warnings(play));
        Assert.All(others, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.unreadable-*"));
        // Losing the ghost must not cost the player the best time that went with it.
        Assert.Equal(3000, play.Runs.Record!.Best!.Centiseconds);

        play.StrafeRightToTheFinish();
        Assert.True(play.Runs.LastResult!.Value.NewBest);
        Assert.True(GhostFile.TryRead(File.ReadAllBytes(path), out _, out _), "The new best leaves a good ghost in its place.");
    }

    [Fact]
    public void With_the_setting_off_no_ghost_is_drawn_and_best_runs_are_still_recorded()
    {
        var level = TestLevel();
        using var play = new PlayScene(level);
        // The setting is changed before the level loads, because the load decides whether a ghost
        // is read at all.
        GameSettings.ShowGhost.Value = false;
        GameSettings.Changed(GameSettings.ShowGhost);
        // This ghost fits the map and the best, so it would be raced if the setting were on.
        Leave(level, GhostFile.Write(GhostFileTests.Sample(MapFingerprint.Of(level.File!), centiseconds: 3000)), 3000);
        play.Loaded();

        var ghost = GhostOf(play);
        Assert.Null(ghost.Ghost);
        play.StrafeRightToTheFinish();
        Restart(play);
        play.Script.Frames(30);

        // Even a best just set in this scene isn't taken up as a ghost, though its file is
        // written, as the checks below show.
        Assert.Null(ghost.Ghost);
        Assert.False(ghost.Figure!.ActiveSelf);
        Assert.True(GhostFile.TryRead(File.ReadAllBytes(GhostPath("t1")), out var saved, out _));
        Assert.Equal(play.Runs.Record!.Best!.Centiseconds, saved.Centiseconds);
        Assert.Empty(Warnings(play));
    }
}
