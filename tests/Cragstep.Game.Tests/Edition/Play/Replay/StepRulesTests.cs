/*
 * Runs the player straight down a test corridor and checks where and how the run ends at different
 * frame rates. RunForward holds the run keys until the state leaves GamePlay and hands back the
 * scene, which the caller must dispose. The tests then read the end state and the player's
 * position from it.
 */
using Cragstep.Edition.Play;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Kiln.Input;

namespace Cragstep.Game.Tests.Edition.Play.Replay;

/// <summary>The rules run after every fixed step, so a frame that holds many steps passes nothing unseen.</summary>
[Collection(EngineCollection.Name)]
public sealed class StepRulesTests
{
    private static PlayScene RunForward(LevelInfo level, int fps)
    {
        var play = new PlayScene(level, touch: false, frameDelta: 1f / fps).Loaded();
        play.Script.Host.Input.Press(Key.W).Press(Key.LeftShift);
        // The limit is 20 seconds of play counted in frames, or 60 frames at 3 fps.
        play.Script.Until("the run ends", () => play.Controller.State != LevelUiState.GamePlay, fps * 20);
        return play;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(30)]
    public void A_one_block_hazard_and_a_one_high_checkpoint_crossed_at_full_run_are_caught(int fps)
    {
        using var play = RunForward(Corridor.Level(), fps);
        var z = play.Player.Transform.Position.Z;

        Assert.Equal(LevelUiState.Fail, play.Controller.State);
        // At 3 fps and over 6.5 units a second a frame covers more than two units, wider than this
        // range of 1.6. A check made once a frame could stop the player beyond it or miss the
        // hazard.
        Assert.InRange(z, Corridor.HazardZ - 0.6f, Corridor.HazardZ + 1f);
        Assert.Equal(1, play.Controller.GetComponent<CheckpointRespawn>()!.ReachedCount);
        // Guards the test itself: a slow crossing would pass without showing anything.
        Assert.True(play.Movement.speed > 6.5f, $"The hazard should be crossed at full run, not at {play.Movement.speed}.");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(30)]
    [InlineData(144)]
    public void A_one_high_finish_on_the_ground_ends_the_run_in_the_step_it_is_entered(int fps)
    {
        using var play = RunForward(Corridor.Level(hazard: false), fps);

        Assert.Equal(LevelUiState.Finish, play.Controller.State);
        Assert.InRange(play.Player.Transform.Position.Z, Corridor.FinishZ - 0.5f, Corridor.FinishZ + 0.3f);
    }

    [Fact]
    public void A_one_high_hazard_on_the_ground_is_still_only_felt_at_mid_body_height()
    {
        // A one-high lava block on the ground in the lane: the feet pass through it, the middle passes over it.
        var map = Corridor.Map(hazard: false, groundHazard: new global::Cubeweave.BlockEntity(TestLevels.Lava, 0, 1, 20));
        using var play = RunForward(new LevelInfo { Id = "corridor", Number = 1, File = map }, 60);

        // Reaching the finish is the proof, since a felt lava block would have ended the run in
        // Fail.
        Assert.Equal(LevelUiState.Finish, play.Controller.State);
    }
}
