/*
 * Replays recorded tapes through a Resimulator and requires the same number of steps, the same
 * pose hash and the same official time as the run they came from. Golden tapes are compared with
 * values stored in a manifest, while the other runs are played in the game first and then compared
 * with what that game run measured. Replayed is asserted before the numbers, so a refused tape
 * fails with its reason.
 */
using Cragstep.Edition.Play.Replay;

namespace Cragstep.Game.Tests.Edition.Play.Replay;

/// <summary>Every golden tape replays to its hash and time; runs recorded at other frame rates replay bit for bit too.</summary>
[Collection(EngineCollection.Name)]
public sealed class GoldenTapeTests
{
    public static TheoryData<string> Routes() => GoldenTapes.Routes();

    [Theory]
    [MemberData(nameof(Routes))]
    public void Every_golden_tape_replays_to_its_pose_hash_and_official_time(string routeName)
    {
        // In writing mode the tape is recorded first and then checked like any other, so a
        // recording that does not replay fails at once.
        if (GoldenTapes.Writing)
        {
            GoldenTapes.Write(routeName);
        }

        Assert.True(GoldenTapes.Manifest().TryGetValue(routeName, out var golden), $"{routeName} has no golden tape: record them with {GoldenTapes.WriteVariable}=1.");
        var tape = GoldenTapes.Tape(golden.Level);
        using var resimulator = new Resimulator(GoldenTapes.MapText(golden.Level));
        var result = resimulator.Replay(tape);

        Assert.True(result.Replayed, result.Refusal);
        Assert.True(result.Finished, $"The golden run of level {golden.Level} no longer reaches the finish.");
        // The list of poses begins with the one before the first step, so 100 steps give 101
        // poses.
        Assert.Equal((golden.Steps, golden.Hash, golden.Milliseconds), (result.Poses.Count - 1, GoldenTapes.HashText(result.PoseHash), result.OfficialMilliseconds!.Value));
    }

    [Theory]
    [InlineData("Routes/level_03.route.json", 30)]
    [InlineData("Routes/level_03.route.json", 144)]
    [InlineData("Routes/level_11.route.json", 30)]
    [InlineData("Routes/level_11.route.json", 144)]
    [InlineData("Routes/level_17.route.json", 30)]
    public void A_run_recorded_at_another_frame_rate_replays_bit_for_bit(string routeName, int fps)
    {
        // The expected values come from this run itself, not from the manifest, so its time may
        // differ from the golden one; only game and replay have to agree.
        var run = RecordedRun.Play(routeName, 1f / fps);
        using var resimulator = new Resimulator(run.MapText);
        var result = resimulator.Replay(run.Tape);

        Assert.True(result.Replayed, result.Refusal);
        Assert.Equal((run.GameSteps, run.GameHash, run.Milliseconds), (result.Poses.Count - 1, result.PoseHash, result.OfficialMilliseconds));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_run_under_either_key_feel_and_hold_to_jump_carries_them_and_replays_bit_for_bit(bool smoothKeys, bool holdToJump)
    {
        var run = RecordedRun.Play("Routes/level_06.route.json", smoothKeys: smoothKeys, holdToJump: holdToJump);
        // The tape stores the opposite of the smooth setting: smoothKeys false with holdToJump
        // true must give crisp keys true and hold to jump true.
        Assert.Equal((!smoothKeys, holdToJump), (run.Tape.CrispKeys, run.Tape.HoldToJump));
        using var resimulator = new Resimulator(run.MapText);
        var result = resimulator.Replay(run.Tape);

        Assert.True(result.Replayed, result.Refusal);
        Assert.Equal((run.GameSteps, run.GameHash, run.Milliseconds), (result.Poses.Count - 1, result.PoseHash, result.OfficialMilliseconds));
    }

    [Fact]
    public void A_second_replay_on_the_same_load_and_one_on_a_fresh_load_give_the_same_bits()
    {
        var tape = GoldenTapes.Tape("05");
        string map = GoldenTapes.MapText("05");
        ReplayResult first, second, fresh;
        using (var resimulator = new Resimulator(map))
        {
            first = resimulator.Replay(tape);
            // Uses the same loaded map again, so anything the first replay left behind would
            // change the hash.
            second = resimulator.Replay(tape);
        }

        using (var resimulator = new Resimulator(map))
        {
            fresh = resimulator.Replay(tape);
        }

        Assert.True(first.Finished);
        Assert.Equal(first.PoseHash, second.PoseHash);
        Assert.Equal(first.PoseHash, fresh.PoseHash);
        // Compares the poses one by one as well, so equality does not rest on the hash alone.
        Assert.Equal(first.Poses, fresh.Poses);
        Assert.Equal(first.OfficialMilliseconds, fresh.OfficialMilliseconds);
    }
}
