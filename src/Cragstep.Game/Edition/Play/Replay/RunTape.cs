using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Cragstep.Edition.Play.Ghosts;
using Cubeweave;
using navkit;

namespace Cragstep.Edition.Play.Replay;

/// <summary>
/// A run as the inputs of its fixed steps, from the step the player stood at the map's start with movement on, so
/// the game's own movement can run it again and reach the same poses bit for bit. Little-endian throughout:
/// <code>
///   4  magic "CSTP"
///   2  format version (1)
///   2  simulation version (the rules it was recorded under)
///   4  fixed step, seconds (float32)
///   16 start pose: x, y, z, yaw in degrees (float32 each)
///   1  input mode (0 keyboard and mouse, 1 touch)
///   1  switches: 1 a pad drove a step, 2 crisp keys, 4 hold to jump (the settings a step reads)
///   2  reserved, 0
///   4  step count N (1 to GhostFile.MaxPoses)
///   4  the step the run timer started at (−1: it never started)
///   4  event count E (0 to MaxEvents)
///   4  reserved, 0
///   1  fingerprint length F (1 to 128), then F bytes of ASCII: the map's fingerprint
///   N × 17  steps: move x, move z, heading y, heading w (float32 each), switches (1 run, 2 jump, 4 pad, 8 intent)
///   E × 8   events: the step before which it happened (uint32), kind, 3 bytes 0
///   32 SHA-256 of every byte before it
/// </code>
/// A tape is outside data until <see cref="TryRead"/> has checked every field, the exact length, the checksum and
/// that every step holds an input some device can give.
/// </summary>
public sealed class RunTape
{
    /// <summary>The layout written and read by this build.</summary>
    public const ushort FormatVersion = 1;

    /// <summary>Bytes of one stored step.</summary>
    public const int StepBytes = 17;

    /// <summary>The most steps a tape holds: as many as a ghost has poses.</summary>
    public const int MaxSteps = GhostFile.MaxPoses;

    /// <summary>The most events a tape holds.</summary>
    public const int MaxEvents = 4096;

    /// <summary>The longest map fingerprint a tape holds.</summary>
    public const int MaxFingerprintBytes = 128;

    private const int HeaderBytes = 48, EventBytes = 8, ChecksumBytes = SealedFile.ChecksumBytes;

    /// <summary>No tape is larger: bigger ones are refused before a byte is looked at.</summary>
    public const int MaxBytes = 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "CSTP"u8;

    private readonly StepInput[] _steps;
    private readonly TapeEvent[] _events;

    /// <summary>Makes a tape; throws <see cref="ArgumentException"/> for values no reader would accept.</summary>
    public RunTape(
        ushort simulationVersion,
        string fingerprint,
        float fixedStep,
        StartPositionInfo start,
        TapeInputMode inputMode,
        bool padUsed,
        bool crispKeys,
        bool holdToJump,
        int timerStartStep,
        ReadOnlySpan<StepInput> steps,
        ReadOnlySpan<TapeEvent> events)
    {
        ArgumentNullException.ThrowIfNull(fingerprint);
        ArgumentNullException.ThrowIfNull(start);
        SimulationVersion = simulationVersion;
        Fingerprint = fingerprint;
        FixedStep = fixedStep;
        StartX = start.posX;
        StartY = start.posY;
        StartZ = start.posZ;
        StartYaw = start.rotY;
        InputMode = inputMode;
        PadUsed = padUsed;
        CrispKeys = crispKeys;
        HoldToJump = holdToJump;
        TimerStartStep = timerStartStep;
        _steps = steps.ToArray();
        _events = events.ToArray();
        if (Problem() is { } problem)
        {
            throw new ArgumentException($"This is no tape: {problem}.");
        }
    }

    /// <summary>The rules the run was recorded under (see <see cref="Play.Replay.SimulationVersion"/>).</summary>
    public ushort SimulationVersion { get; }

    /// <summary>The fingerprint of the map text the run was on (<see cref="MapFingerprint"/>).</summary>
    public string Fingerprint { get; }

    /// <summary>Seconds of one fixed step.</summary>
    public float FixedStep { get; }

    /// <summary>The start position's x the run began at.</summary>
    public float StartX { get; }

    /// <summary>The start position's y (the capsule's centre).</summary>
    public float StartY { get; }

    /// <summary>The start position's z.</summary>
    public float StartZ { get; }

    /// <summary>The start heading, degrees.</summary>
    public float StartYaw { get; }

    /// <summary>The start pose as the map states one.</summary>
    public StartPositionInfo Start => new() { posX = StartX, posY = StartY, posZ = StartZ, rotY = StartYaw };

    /// <summary>Keyboard and mouse or the on-screen controls.</summary>
    public TapeInputMode InputMode { get; }

    /// <summary>A pad drove at least one step.</summary>
    public bool PadUsed { get; }

    /// <summary>The crisp keys setting the steps were read under.</summary>
    public bool CrispKeys { get; }

    /// <summary>The hold-to-jump setting the steps were read under.</summary>
    public bool HoldToJump { get; }

    /// <summary>The step the run timer started at (its first with a move, run or jump), or −1 when it never started.</summary>
    public int TimerStartStep { get; }

    /// <summary>The input of every fixed step, in order.</summary>
    public ReadOnlySpan<StepInput> Steps => _steps;

    /// <summary>How many fixed steps the tape holds.</summary>
    public int StepCount => _steps.Length;

    /// <summary>What changed the run from outside the movement, in step order.</summary>
    public ReadOnlySpan<TapeEvent> Events => _events;

    /// <summary>The tape's bytes, as <see cref="TryRead"/> reads them.</summary>
    public byte[] ToBytes()
    {
        byte[] fingerprint = Encoding.ASCII.GetBytes(Fingerprint);
        var bytes = new byte[HeaderBytes + 1 + fingerprint.Length + (_steps.Length * StepBytes) + (_events.Length * EventBytes) + ChecksumBytes];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], SimulationVersion);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], FixedStep);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], StartX);
        BinaryPrimitives.WriteSingleLittleEndian(span[16..], StartY);
        BinaryPrimitives.WriteSingleLittleEndian(span[20..], StartZ);
        BinaryPrimitives.WriteSingleLittleEndian(span[24..], StartYaw);
        span[28] = (byte)InputMode;
        span[29] = (byte)((PadUsed ? 1 : 0) | (CrispKeys ? 2 : 0) | (HoldToJump ? 4 : 0));
        BinaryPrimitives.WriteUInt32LittleEndian(span[32..], (uint)_steps.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[36..], TimerStartStep);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)_events.Length);
        int at = HeaderBytes;
        span[at++] = (byte)fingerprint.Length;
        fingerprint.CopyTo(span[at..]);
        at += fingerprint.Length;
        foreach (var step in _steps)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], step.MoveX);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], step.MoveZ);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], step.HeadingY);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 12)..], step.HeadingW);
            span[at + 16] = (byte)step.Flags;
            at += StepBytes;
        }

        foreach (var e in _events)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)e.Step);
            span[at + 4] = (byte)e.Kind;
            at += EventBytes;
        }

        SealedFile.Seal(span, at);
        return bytes;
    }

    /// <summary>The tape in <paramref name="bytes"/>, or false with why they are not one; nothing else is touched.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out RunTape? tape, [NotNullWhen(false)] out string? reason)
    {
        tape = null;
        if (!SealedFile.TryCheck(bytes, Magic, FormatVersion, MaxBytes, HeaderBytes + 2 + ChecksumBytes, "a tape", "a run tape", out reason))
        {
            return false;
        }

        uint stepCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes[32..]);
        uint eventCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes[40..]);
        int fingerprintLength = bytes[HeaderBytes];
        byte switches = bytes[29];
        if (stepCount is 0 or > MaxSteps || eventCount > MaxEvents || fingerprintLength is 0 or > MaxFingerprintBytes
            || (switches & ~7) != 0 || bytes[30] != 0 || bytes[31] != 0 || bytes[28] > 1 || BinaryPrimitives.ReadUInt32LittleEndian(bytes[44..]) != 0
            || bytes.Length != HeaderBytes + 1 + fingerprintLength + ((long)stepCount * StepBytes) + ((long)eventCount * EventBytes) + ChecksumBytes)
        {
            reason = "its header does not hold up";
            return false;
        }

        int at = HeaderBytes + 1;
        var fingerprintBytes = bytes.Slice(at, fingerprintLength);
        foreach (byte b in fingerprintBytes)
        {
            if (!char.IsAsciiLetterOrDigit((char)b))
            {
                reason = "its map fingerprint is not one";
                return false;
            }
        }

        at += fingerprintLength;
        var steps = new StepInput[stepCount];
        for (int i = 0; i < steps.Length; i++, at += StepBytes)
        {
            steps[i] = new StepInput(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 8)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 12)..]),
                (StepInputFlags)bytes[at + 16]);
        }

        var events = new TapeEvent[eventCount];
        for (int i = 0; i < events.Length; i++, at += EventBytes)
        {
            if (bytes[at + 5] != 0 || bytes[at + 6] != 0 || bytes[at + 7] != 0)
            {
                reason = $"event {i} does not hold up";
                return false;
            }

            uint step = BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
            events[i] = new TapeEvent(step > int.MaxValue ? -1 : (int)step, (TapeEventKind)bytes[at + 4]);
        }

        var start = new StartPositionInfo
        {
            posX = BinaryPrimitives.ReadSingleLittleEndian(bytes[12..]),
            posY = BinaryPrimitives.ReadSingleLittleEndian(bytes[16..]),
            posZ = BinaryPrimitives.ReadSingleLittleEndian(bytes[20..]),
            rotY = BinaryPrimitives.ReadSingleLittleEndian(bytes[24..]),
        };
        try
        {
            tape = new RunTape(
                BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]),
                Encoding.ASCII.GetString(fingerprintBytes),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[8..]),
                start,
                (TapeInputMode)bytes[28],
                (switches & 1) != 0,
                (switches & 2) != 0,
                (switches & 4) != 0,
                BinaryPrimitives.ReadInt32LittleEndian(bytes[36..]),
                steps,
                events);
        }
        catch (ArgumentException ex)
        {
            reason = ex.Message["This is no tape: ".Length..].TrimEnd('.');
            return false;
        }

        reason = null;
        return true;
    }

    // What no recording can hold; null when the tape holds up.
    private string? Problem()
    {
        if (Fingerprint.Length is 0 or > MaxFingerprintBytes || !Fingerprint.All(char.IsAsciiLetterOrDigit))
        {
            return "its map fingerprint is not one";
        }

        if (!(FixedStep > 0f && FixedStep <= 1f))
        {
            return $"a fixed step of {FixedStep} s is not one";
        }

        if (!float.IsFinite(StartX) || !float.IsFinite(StartY) || !float.IsFinite(StartZ) || !float.IsFinite(StartYaw))
        {
            return "its start pose is not a place";
        }

        if (!Enum.IsDefined(InputMode))
        {
            return "its input mode is unknown";
        }

        if (_steps.Length is 0 or > MaxSteps || _events.Length > MaxEvents)
        {
            return $"it holds {_steps.Length} steps and {_events.Length} events, where 1 to {MaxSteps} steps and at most {MaxEvents} events are allowed";
        }

        if (TimerStartStep < -1 || TimerStartStep >= _steps.Length)
        {
            return $"its timer starts at step {TimerStartStep}, outside its {_steps.Length} steps";
        }

        // The run button's forward push only exists on the on-screen controls.
        float maxForward = InputMode == TapeInputMode.Touch ? 2f : 1f;
        for (int i = 0; i < _steps.Length; i++)
        {
            if (StepProblem(_steps[i], maxForward) is { } problem)
            {
                return $"step {i} {problem}";
            }
        }

        int last = 0;
        for (int i = 0; i < _events.Length; i++)
        {
            var e = _events[i];
            if (!Enum.IsDefined(e.Kind) || e.Step < last || e.Step > _steps.Length)
            {
                return $"event {i} ({e.Kind} before step {e.Step}) is out of place";
            }

            last = e.Step;
        }

        return null;
    }

    private static string? StepProblem(StepInput step, float maxForward)
    {
        if (!(MathF.Abs(step.MoveX) <= 1f) || !(step.MoveZ >= -1f && step.MoveZ <= maxForward))
        {
            return $"moves by ({step.MoveX}, {step.MoveZ}), which no controls give";
        }

        // A heading is a unit rotation about the vertical axis; a little rounding from turning is allowed.
        float y = step.HeadingY, w = step.HeadingW;
        if (!float.IsFinite(y) || !float.IsFinite(w) || MathF.Abs((y * y) + (w * w) - 1f) > 1e-3f)
        {
            return $"turns by ({y}, {w}), which is no heading";
        }

        if ((step.Flags & ~(StepInputFlags.Run | StepInputFlags.Jump | StepInputFlags.Pad | StepInputFlags.Intent)) != 0)
        {
            return "has switches no controls have";
        }

        return null;
    }
}
