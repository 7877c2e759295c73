/*
 * Records a route in the game, replays its tape on the same map and demands identical positions,
 * pose hash and time.
 */
using Cragstep.Edition;

namespace Cragstep.Game.Tests.Edition.Replay;

public sealed class ResimulatorTests
{
    [Fact]
    public void A_route_played_in_the_game_replays_to_the_same_poses_and_time()
    {
        var run = RecordedRun.Play("Routes/level_01.route.json");
        using var resimulator = new Resimulator(run.MapText);
        var result = resimulator.Replay(run.Tape);

        Assert.True(result.Replayed, result.Refusal);
        Assert.True(result.Finished);
        // The poses include the one before the first step, so 300 steps give 301 poses and step i
        // ends at pose i + 1.
        Assert.Equal(run.GameSteps, result.Poses.Count - 1);
        // Compared step by step before the hash, so a failure names the first step that differs.
        for (int i = 0; i < run.Positions.Count; i++)
        {
            Assert.True(run.Positions[i] == result.Poses[i + 1].Position, $"step {i}: game {run.Positions[i]} replay {result.Poses[i + 1].Position}, before {result.Poses[i].Position} input {run.Tape.Steps[i]}");
        }

        Assert.Equal(run.GameHash, result.PoseHash);
        Assert.Equal(run.Milliseconds, result.OfficialMilliseconds);
    }
}
