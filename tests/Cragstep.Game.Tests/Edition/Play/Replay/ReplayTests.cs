/*
 * Checks that a run comes out the same when its recorded inputs are played again. One test feeds a
 * golden tape into the live movement at several frame rates and compares time and pose hash with
 * the manifest. The other drives a corridor by key and button through a fail, a return to the
 * checkpoint and a pause, then gives its tape to a Resimulator built from the same corridor's map
 * and compares the two.
 */
using Cragstep.Edition.Play.Replay;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Kiln.Input;

namespace Cragstep.Game.Tests.Edition.Play.Replay;

/// <summary>Runs played in the live scene and their replays: the same poses, the same official time.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReplayTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_same_inputs_give_the_same_official_time_to_the_millisecond_at_any_frame_rate(int fps)
    {
        var golden = GoldenTapes.Manifest()["Routes/level_04.route.json"];
        var steps = GoldenTapes.Tape("04").Steps.ToArray();
        using var play = new PlayScene(null, touch: false, levelId: "04", frameDelta: 1f / fps).Loaded();
        var poses = new PoseHashProbe(play);
        int next = 0;
        // One input is handed out per call. Past the end the last one repeats instead of throwing,
        // but next still counts the call, so the equality below fails if a step too many was asked
        // for.
        play.Movement.ReplaySource = () => steps[Math.Min(next++, steps.Length - 1)];
        // The limit counts frames, not seconds: fps * 30 is 30 seconds of play, or 1800 frames at
        // 60 fps.
        play.Script.Until("the tape reaches the finish", () => play.Controller.State == LevelUiState.Finish, fps * 30);

        Assert.Equal(steps.Length, next);
        Assert.Equal(golden.Milliseconds, play.Runs.Timer.Milliseconds);
        Assert.Equal(golden.Hash, GoldenTapes.HashText(poses.Hash));
    }

    [Fact]
    public void A_run_with_a_fail_a_return_to_the_checkpoint_and_a_pause_replays_to_the_same_poses_and_time()
    {
        using var play = new PlayScene(Corridor.Level(), touch: false).Loaded();
        var s = play.Script;
        var poses = new PoseHashProbe(play);
        var input = s.Host.Input;
        input.Press(Key.W).Press(Key.LeftShift);
        s.Until("the hazard fails the attempt", () => play.Controller.State == LevelUiState.Fail, 600);
        // The keys are let go here, or the player would run on from the checkpoint as soon as play
        // is back.
        input.Release(Key.W).Release(Key.LeftShift);
        Assert.True(play.Canvas.BackToCheckpointButton!.Click());
        s.Until("back in play at the checkpoint", () => play.Controller.State == LevelUiState.GamePlay, 300);
        s.Frames(20);
        Assert.True(play.Canvas.PauseButton!.Click());
        s.Frames(30);
        Assert.True(play.Canvas.ResumeButton!.Click());
        s.Until("playing again", () => play.Controller.State == LevelUiState.GamePlay, 300);

        // Round the hazard on its right and run on to the finish.
        input.Press(Key.D);
        s.Frames(40);
        input.Release(Key.D).Press(Key.W).Press(Key.LeftShift);
        s.Until("the finish", () => play.Controller.State == LevelUiState.Finish, 900);

        var tape = play.Runs.Tape.ToTape()!;
        var kinds = tape.Events.ToArray().Select(e => e.Kind).ToArray();
        Assert.Equal([TapeEventKind.Fail, TapeEventKind.BackToCheckpoint, TapeEventKind.Pause, TapeEventKind.Resume], kinds);

        using var resimulator = new Resimulator(Corridor.Map());
        var result = resimulator.Replay(tape);
        Assert.True(result.Replayed, result.Refusal);
        Assert.True(result.Finished);
        Assert.Equal(play.Runs.Timer.Milliseconds, result.OfficialMilliseconds);
        // Poses also holds the pose before the first step, so its count is one above the number of
        // steps.
        Assert.Equal((poses.Steps, poses.Hash), (result.Poses.Count - 1, result.PoseHash));
        Assert.Single(result.CheckpointSteps);
    }
}
