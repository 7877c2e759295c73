/*
 * Tests the run tape as a file, as input to a replay and as a neighbour of a ghost on disk. The
 * file tests take the golden tape of level 02, change its bytes and expect TryRead to refuse it
 * with a fitting reason. The replay tests change a parsed tape through Copy instead, so that the
 * Resimulator meets a well-formed tape that does not fit its map, version, start or timer. The
 * last test goes through TapeShelf and checks that a bad tape is moved away without touching the
 * ghost.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;
using Kiln;
using navkit;

namespace Cragstep.Game.Tests.Edition.Play.Replay;

/// <summary>Tape files: exact round trips, and every kind of damage or forgery refused with a reason before it is replayed.</summary>
[Collection(EngineCollection.Name)]
public sealed class RunTapeTests
{
    // The step inputs start after the 48-byte header and the fingerprint (its length byte and 64 hex digits).
    private const int FirstStep = 48 + 1 + 64;

    private static byte[] GoldenBytes() => File.ReadAllBytes(GoldenTapes.TapePath("02"));

    // Damage that still carries a valid checksum: what a forger would send.
    private static byte[] Resigned(byte[] bytes, Action<byte[]> change)
    {
        var copy = (byte[])bytes.Clone();
        change(copy);
        // The last 32 bytes hold the SHA-256 of what stands before them, so they are worked out
        // after the change. Without this the checksum would refuse the tape before the changed
        // field is looked at.
        SHA256.HashData(copy.AsSpan(0, copy.Length - 32), copy.AsSpan(copy.Length - 32));
        return copy;
    }

    [Fact]
    public void A_tape_round_trips_byte_for_byte()
    {
        byte[] bytes = GoldenBytes();
        Assert.True(RunTape.TryRead(bytes, out var tape, out string? reason), reason);
        Assert.Equal(bytes, tape.ToBytes());
        Assert.Equal(SimulationVersion.Current, tape.SimulationVersion);
        Assert.Equal(GameClock.DefaultFixedDeltaTime, tape.FixedStep);
        Assert.Equal(TapeInputMode.KeyboardAndMouse, tape.InputMode);
        // What is left after the 113 bytes before the first step and the 32 of the checksum is
        // divided by the size of a step.
        Assert.Equal((bytes.Length - FirstStep - 32) / RunTape.StepBytes, tape.StepCount);
    }

    /// <summary>
    /// Each row names the damage, makes it and gives a part of the reason expected. The first four
    /// leave the checksum stale, yet the third and fourth must be refused for their size and their
    /// opening bytes, so those are judged before the checksum. The resigned rows write at fixed
    /// places: the format at 4, the step count at 32, the timer's start at 36, and in the first
    /// step two pushes at 0 and 4, the heading at 8 and 12 and the switches at 16. Moving a field
    /// in the format means moving these offsets.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged() => new()
    {
        { "cut short", b => b[..^7], "checksum" },
        { "one bit flipped", b => { var c = (byte[])b.Clone(); c[FirstStep + 3] ^= 0x10; return c; }, "checksum" },
        { "oversized", b => new byte[RunTape.MaxBytes + 1], "more than" },
        { "not a tape", b => "CSGH"u8.ToArray().Concat(b[4..]).ToArray(), "not a run tape" },
        { "a later format", b => Resigned(b, c => BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), 9)), "format 9" },
        { "more steps than it holds", b => Resigned(b, c => BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(32), 99999)), "header" },
        { "a stick pushed past its edge", b => Resigned(b, c => BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(FirstStep), 1.5f)), "no controls give" },
        { "a forward push without the touch controls", b => Resigned(b, c => BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(FirstStep + 4), 2f)), "no controls give" },
        { "a heading that is not a number", b => Resigned(b, c => BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(FirstStep + 8), float.NaN)), "no heading" },
        { "a heading that is no rotation", b => Resigned(b, c => BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(FirstStep + 12), 3f)), "no heading" },
        { "a switch no controls have", b => Resigned(b, c => c[FirstStep + 16] = 0x40), "switches" },
        { "a timer that starts past the end", b => Resigned(b, c => BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(36), 1_000_000)), "timer" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_forged_tape_is_refused_with_a_reason(string damage, Func<byte[], byte[]> change, string reasonPart)
    {
        Assert.False(RunTape.TryRead(change(GoldenBytes()), out var tape, out string? reason), $"A tape {damage} was read.");
        Assert.Null(tape);
        Assert.Contains(reasonPart, reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Replays_refuse_another_map_another_simulation_version_and_another_start_and_change_nothing()
    {
        var tape = GoldenTapes.Tape("02");
        using var resimulator = new Resimulator(GoldenTapes.MapText("02"));
        // This untouched replay is the yardstick for the re-check and for the last replay below.
        var before = resimulator.Replay(tape);
        Assert.True(before.Finished);

        using (var other = new Resimulator(GoldenTapes.MapText("03")))
        {
            Assert.Contains("another map", other.Replay(tape).Refusal, StringComparison.Ordinal);
        }

        // Replay wants the current version exactly. Revalidate lets an older one through and
        // refuses a newer one, whose rules this build cannot know.
        var older = Copy(tape, version: SimulationVersion.Current - 1);
        Assert.Contains("simulation version", resimulator.Replay(older).Refusal, StringComparison.Ordinal);
        var newer = Copy(tape, version: SimulationVersion.Current + 1);
        Assert.Contains("newer", resimulator.Revalidate(newer).Refusal, StringComparison.Ordinal);

        // The service's re-check replays an older tape by today's rules; here they are the same rules.
        var rechecked = resimulator.Revalidate(older);
        Assert.True(rechecked.Finished, rechecked.Refusal);
        Assert.Equal(before.PoseHash, rechecked.PoseHash);

        var moved = Copy(tape, startX: tape.StartX + 1f);
        Assert.Contains("start", resimulator.Replay(moved).Refusal, StringComparison.Ordinal);

        // A timer marked later than the inputs start it would shave time off the run.
        var late = Copy(tape, timerStart: tape.TimerStartStep + 40, clearIntentBefore: tape.TimerStartStep + 40);
        // The mark is moved 40 steps on and Intent is cleared from the steps before it: a start at
        // step 10 becomes 50, with steps 0 to 49 cleared. No flag contradicts the mark any more,
        // and the replay must still refuse it.
        Assert.Contains("before the timer started", resimulator.Replay(late).Refusal, StringComparison.Ordinal);

        // The same resimulator has refused several tapes by now; an equal hash shows that none of
        // them left anything behind.
        Assert.Equal(before.PoseHash, resimulator.Replay(tape).PoseHash);
    }

    [Fact]
    public void A_run_cut_before_the_finish_replays_unfinished_and_steps_after_the_finish_are_refused()
    {
        var tape = GoldenTapes.Tape("02");
        using var resimulator = new Resimulator(GoldenTapes.MapText("02"));

        // Without its last 20 steps the run stops short of the finish. That is a valid replay with
        // no official time, not a refusal.
        var cut = Copy(tape, steps: tape.Steps[..^20].ToArray());
        var result = resimulator.Replay(cut);
        Assert.True(result.Replayed, result.Refusal);
        Assert.False(result.Finished);
        Assert.Null(result.OfficialMilliseconds);

        // The last five steps are added once more, so inputs remain when the finish is reached.
        var longer = Copy(tape, steps: [.. tape.Steps.ToArray(), .. tape.Steps[^5..].ToArray()]);
        Assert.Contains("goes on", resimulator.Replay(longer).Refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void A_finished_replay_makes_a_ghost_from_the_timers_start_to_the_finish()
    {
        var tape = GoldenTapes.Tape("02");
        using var resimulator = new Resimulator(GoldenTapes.MapText("02"));
        var result = resimulator.Replay(tape);
        var ghost = result.ToGhost("test")!;

        // Whole division cuts the time as the timer does: 12349 ms gives 1234 hundredths.
        Assert.Equal(result.OfficialMilliseconds / 10, ghost.Centiseconds);
        // Poses is indexed by steps taken, with the start at 0, so the timer's start step picks
        // the pose at which the ghost begins.
        Assert.Equal(result.Poses[tape.TimerStartStep], ghost.Poses[0]);
        Assert.Equal(result.Poses[^1], ghost.Poses[^1]);
        Assert.True(GhostFile.TryRead(GhostFile.Write(ghost), out _, out string? problem), problem);
    }

    [Fact]
    public void A_damaged_tape_beside_a_ghost_is_set_aside_and_the_ghost_stays()
    {
        using var host = new HeadlessHost();
        string tapePath = TapeShelf.PathOf(RecordShelf.BuiltIn, "02");
        string ghostPath = GhostShelf.PathOf(RecordShelf.BuiltIn, "02");
        Directory.CreateDirectory(Path.GetDirectoryName(tapePath)!);
        File.WriteAllBytes(ghostPath, [1, 2, 3]);
        // A hundred bytes end inside the fingerprint, before the first step at 113.
        File.WriteAllBytes(tapePath, GoldenBytes()[..100]);

        Assert.Null(TapeShelf.Load(RecordShelf.BuiltIn, "02"));
        Assert.False(File.Exists(tapePath));
        // The bad file is renamed rather than deleted, and its old name is free for the save
        // below.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(tapePath)!, "*.tape.unreadable-*"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(ghostPath));

        Assert.True(TapeShelf.Save(RecordShelf.BuiltIn, "02", GoldenTapes.Tape("02")));
        Assert.Equal(GoldenBytes(), TapeShelf.Load(RecordShelf.BuiltIn, "02")!.ToBytes());
    }

    /// <summary>
    /// Builds a tape that differs from t in the given parts only; null keeps the tape's own value.
    /// The default of -1 for clearIntentBefore clears nothing, since the loop then does not run.
    /// </summary>
    private static RunTape Copy(RunTape t, int? version = null, float? startX = null, int? timerStart = null, int clearIntentBefore = -1, StepInput[]? steps = null)
    {
        var inputs = steps ?? t.Steps.ToArray();
        for (int i = 0; i < Math.Min(clearIntentBefore, inputs.Length); i++)
        {
            inputs[i] = inputs[i] with { Flags = inputs[i].Flags & ~StepInputFlags.Intent };
        }

        var start = t.Start;
        start.posX = startX ?? start.posX;
        return new RunTape((ushort)(version ?? t.SimulationVersion), t.Fingerprint, t.FixedStep, start, t.InputMode, t.PadUsed, t.CrispKeys, t.HoldToJump,
            timerStart ?? t.TimerStartStep, inputs, t.Events);
    }
}
