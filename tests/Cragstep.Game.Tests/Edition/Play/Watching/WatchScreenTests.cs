/*
 * Runs the watch scene headlessly on golden tapes and checks what it shows against an independent
 * re-simulation of the same tape. Most tests build a request, open the scene through WatchProbe,
 * which sets the controller's current request before the load and waits until the watcher is
 * watching, and then move the play head by frames, seeks, keys or taps. The scripts use a frame of
 * 0.02 s, so at normal speed one frame is one step of the tape. Tests that compare positions pause
 * first, because otherwise the frames run by key presses would move the head as well.
 */
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Watching;
using Cragstep.Edition.Player;
using Cragstep.Game.Tests.Level;
using Cragstep.Scenes;
using Kiln.Input;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.Edition.Play.Watching;

/// <summary>The watch screen: a tape's run shown pose by pose, seeks that land where they say, and the way back.</summary>
[Collection(EngineCollection.Name)]
public sealed class WatchScreenTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Watching_shows_the_figure_at_each_steps_re_simulated_pose_to_the_official_time(float speed)
    {
        var request = WatchProbe.Golden("02", SceneUtils.MainScene);
        var reference = WatchProbe.ReferencePoses(request);
        // One frame is one fixed step, so each frame moves the play head by the speed in steps.
        using var s = new SceneScript(frameDelta: 0.02f);
        var watcher = WatchProbe.OpenScreen(s, request);
        watcher.SetSpeed(speed);
        var shown = new List<int>();
        // The watcher pauses itself when the run ends, which ends the loop; the cap of 2000 frames
        // stops a watcher that never gets there, and the AtEnd check below tells the two apart.
        for (int frame = 0; frame < 2000 && !watcher.Watch!.Paused; frame++)
        {
            // The step is read before the frame runs, so it belongs to the pose on show now. The
            // step on which the watcher pauses is therefore not added to the list.
            int step = watcher.Watch.Step;
            shown.Add(step);
            Assert.Equal(reference[step], WatchProbe.FigurePose(watcher));
            Assert.Same(watcher.Eye, Camera.Main);
            s.Frames();
        }

        var watch = watcher.Watch!;
        Assert.True(watch.AtEnd, "Watching stopped before the end of the run.");
        // Watching starts where the timer starts, not at the tape's first step; a negative start
        // step counts as 0.
        Assert.Equal(Math.Max(WatchProbe.Reference(request).TimerStartStep, 0), shown[0]);
        Assert.Equal(reference[^1], WatchProbe.FigurePose(watcher));
        int[] distinct = [.. shown.Distinct()];
        // At double speed the head takes every other step, so the steps share the first one's
        // parity: from 1 it goes 1, 3, 5. At normal and half speed no step is skipped.
        var expected = speed switch
        {
            2f => Enumerable.Range(0, reference.Count).Where(i => i % 2 == shown[0] % 2),
            _ => Enumerable.Range(shown[0], reference.Count - shown[0]),
        };
        // The last step is left out on both sides, because the loop ends before recording it and
        // double speed may reach it out of parity. Its pose has its own check above.
        Assert.Equal(expected.Where(i => i < reference.Count - 1), distinct.Where(i => i < reference.Count - 1));
        // At half speed a step stays up for two frames. The first and last steps are exempt, since
        // the start and the pause can cut their share short.
        if (speed == 0.5f)
        {
            Assert.All(shown.GroupBy(i => i).Where(g => g.Key > shown[0] && g.Key < watch.LastStep), g => Assert.Equal(2, g.Count()));
        }

        // The manifest holds milliseconds and the timer shows hundredths, so the integer division
        // drops the last digit: 12345 ms is formatted from 1234. The screen splits the time over
        // two labels, which are joined for the comparison.
        long golden = Replay.GoldenTapes.Manifest().Values.Single(e => e.Level == "02").Milliseconds;
        Assert.Equal(RunTime.Format(golden / 10), watcher.MinutesText!.Text + watcher.SecondsText!.Text);
    }

    /// <summary>
    /// Each row is a place to seek to and a different place to go in between, both as fractions of
    /// the tape; the last two rows cover its very ends.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.1f)]
    [InlineData(0.25f, 0.9f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    public void Seeking_to_a_time_and_back_lands_on_the_same_pose_camera_and_timer(float there, float elsewhere)
    {
        var request = WatchProbe.Golden("08", SceneUtils.MainScene);
        var reference = WatchProbe.ReferencePoses(request);
        using var s = new SceneScript(frameDelta: 0.02f);
        var watcher = WatchProbe.OpenScreen(s, request);
        // Paused, the head moves only by seeking, so the frames run further down must leave the
        // picture as it is.
        WatchProbe.PressKey(s, Key.Space);
        Assert.True(watcher.Watch!.Paused);

        watcher.SeekTo(there);
        int step = watcher.Watch.Step;
        // A fraction goes to the nearest step, and a half goes to the even one: 0.25 of 1002 steps
        // is 250.5, which lands on 250.
        Assert.Equal((int)MathF.Round(there * watcher.Watch.LastStep), step);
        Assert.Equal(reference[step], WatchProbe.FigurePose(watcher));
        var first = WatchProbe.Shown(watcher);

        watcher.SeekTo(elsewhere);
        s.Frames(3);
        // Without this check a screen that ignored seeks would pass the comparisons that follow.
        Assert.NotEqual(first, WatchProbe.Shown(watcher));
        watcher.SeekTo(there);
        // No frame runs between the seek and this check, so SeekTo itself has to update figure,
        // camera, timer and bar. The check after three more frames catches a camera that goes on
        // drifting.
        Assert.Equal(first, WatchProbe.Shown(watcher));
        s.Frames(3);
        Assert.Equal(first, WatchProbe.Shown(watcher));
    }

    [Fact]
    public void The_arrow_keys_step_a_second_each_way_and_a_tap_on_the_time_bar_goes_to_that_place()
    {
        var request = WatchProbe.Golden("08", SceneUtils.MainScene);
        using var s = new SceneScript(frameDelta: 0.02f);
        var watcher = WatchProbe.OpenScreen(s, request);
        var watch = watcher.Watch!;
        WatchProbe.PressKey(s, Key.Space);
        watcher.SeekTo(0.5f);
        int middle = watch.Step;
        var shown = WatchProbe.Shown(watcher);

        WatchProbe.PressKey(s, Key.RightArrow);
        // One second is 50 steps of 0.02 s.
        Assert.Equal(middle + 50, watch.Step);
        WatchProbe.PressKey(s, Key.LeftArrow);
        Assert.Equal(shown, WatchProbe.Shown(watcher));

        // The middle of the bar is the middle of the tape.
        watcher.SeekTo(0f);
        // The head was just sent to 0, so only the tap can bring it back to the middle step.
        s.Tap(watcher.TimeBar!);
        Assert.Equal(middle, watch.Step);
        Assert.Equal(shown, WatchProbe.Shown(watcher));
    }

    [Fact]
    public void The_view_from_behind_shows_the_figure_and_the_first_person_view_sits_at_its_eyes_without_it()
    {
        using var s = new SceneScript(frameDelta: 0.02f);
        var watcher = WatchProbe.OpenPaused(s, "03");
        watcher.SeekTo(0.5f);
        // The run is paused, so this pose still holds after the key press below has run its
        // frames.
        var pose = watcher.Watch!.Pose;

        Assert.Equal(WatchView.Behind, watcher.View);
        Assert.True(watcher.Figure!.ActiveSelf);
        var forward = watcher.Eye!.Transform.Forward;
        var toFigure = System.Numerics.Vector3.Normalize(pose.Position + RunWatcher.BehindTarget - watcher.Eye.Transform.Position);
        // The dot product of two unit vectors is the cosine of the angle between them; 0.999
        // allows about 2.6 degrees.
        Assert.True(System.Numerics.Vector3.Dot(forward, toFigure) > 0.999f, "The camera from behind does not look at the figure.");
        Assert.True(watcher.Eye.Transform.Position.Y > pose.Position.Y, "The camera from behind is not above the figure.");

        WatchProbe.PressKey(s, Key.V);
        Assert.Equal(WatchView.FirstPerson, watcher.View);
        Assert.False(watcher.Figure.ActiveSelf);
        Assert.Equal(pose.Position + new System.Numerics.Vector3(0f, PlayerFactory.HeadHeight, 0f), watcher.Eye.Transform.Position);
        Assert.Equal(pose.Yaw, watcher.Eye.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void The_camera_from_behind_comes_in_front_of_a_block_between_it_and_the_figure_and_still_looks_at_it()
    {
        using var s = new SceneScript(frameDelta: 0.02f);
        var watcher = WatchProbe.OpenPaused(s, "08");
        var watch = watcher.Watch!;

        // A step where the camera's place from behind lies past a block, seen from the figure.
        int blocked = -1;
        // Takes the first step whose ray from the figure to the place CameraFor gives hits
        // something. The ray is only as long as that distance, so a block beyond the camera does
        // not count.
        for (int step = 0; step <= watch.LastStep && blocked < 0; step++)
        {
            var pose = watch.Result.Poses[step];
            var target = pose.Position + RunWatcher.BehindTarget;
            var line = RunWatcher.CameraFor(pose, WatchView.Behind).Position - target;
            blocked = Kiln.Physics.Physics.Raycast(target, System.Numerics.Vector3.Normalize(line), out _, line.Length()) ? step : -1;
        }

        Assert.True(blocked >= 0, "The golden run of level 08 never has a block behind the figure.");
        // This seeks on the watch and not through the watcher, so a frame runs before the camera
        // is read.
        watch.SeekStep(blocked);
        s.Frames();
        var figure = watch.Pose.Position + RunWatcher.BehindTarget;
        var eye = watcher.Eye!.Transform.Position;
        var toEye = eye - figure;
        // The same ray, now to where the camera really is, has to be free.
        Assert.False(Kiln.Physics.Physics.Raycast(figure, System.Numerics.Vector3.Normalize(toEye), out _, toEye.Length()), "A block still stands between the figure and the camera.");
        Assert.True(System.Numerics.Vector3.Dot(watcher.Eye.Transform.Forward, System.Numerics.Vector3.Normalize(-toEye)) > 0.999f, "The camera that came in no longer looks at the figure.");
    }

    [Theory]
    [InlineData(Levels2018Scene.SceneName, false)]
    [InlineData(SceneUtils.CommunityLevelsScene, false)]
    [InlineData(SceneUtils.MainScene, true)]
    public void Leaving_by_Esc_or_Back_returns_to_the_screen_named_and_stores_nothing(string from, bool byButton)
    {
        using var s = new SceneScript(frameDelta: 0.02f);
        // Taken before the screen opens and compared after the return scene has loaded, so a write
        // on opening, at the end of the run or on leaving would show as a new, missing or changed
        // hash.
        var before = WatchProbe.StoredFiles(WatchProbe.DataFolder);
        var watcher = WatchProbe.OpenScreen(s, WatchProbe.Golden("01", from));
        s.Frames(30);
        watcher.SeekTo(1f);
        s.Frames(2);
        if (byButton)
        {
            s.Tap(watcher.BackButton!);
        }
        else
        {
            WatchProbe.PressKey(s, Key.Escape);
        }

        s.UntilScene(from);
        Assert.Equal(before, WatchProbe.StoredFiles(WatchProbe.DataFolder));
    }

    [Fact]
    public void A_tape_that_does_not_replay_on_the_map_is_said_in_an_alert_whose_OK_or_Esc_goes_back()
    {
        using var s = new SceneScript(frameDelta: 0.02f);
        // Level 01's run on level 02's map.
        var request = WatchProbe.Golden("01", Levels2018Scene.SceneName) with { MapText = Replay.GoldenTapes.MapText("02") };
        // OpenScreen is no use here: it waits for the watcher to show a run, and this request
        // never gets that far.
        WatchRunController.Current = request;
        s.Load(WatchRunScene.SceneName, frames: 2);

        var controller = s.Find<WatchRunController>();
        Assert.NotNull(controller.OpenAlert);
        Assert.Contains("another map", controller.OpenAlert!.MessageText!.Text, StringComparison.Ordinal);
        Assert.False(s.Find<RunWatcher>().IsWatching);
        WatchProbe.PressKey(s, Key.Escape);
        s.UntilScene(Levels2018Scene.SceneName);
    }
}
