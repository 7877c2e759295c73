using Cubeweave;
using navkit;

namespace Cragstep.Edition.Play.Replay;

/// <summary>
/// The step inputs and events of the run going now, in buffers made once for the longest tape, so recording costs
/// nothing per step. A run that outlasts them stops recording and cannot become a tape.
/// </summary>
public sealed class TapeRecorder
{
    private readonly StepInput[] _steps;
    private readonly TapeEvent[] _events;
    private string? _fingerprint;
    private StartPositionInfo _start = new();
    private TapeInputMode _mode;
    private bool _crispKeys, _holdToJump, _pad;
    private float _fixedStep = Kiln.GameClock.DefaultFixedDeltaTime;

    public TapeRecorder(int capacity = RunTape.MaxSteps)
    {
        _steps = new StepInput[capacity];
        _events = new TapeEvent[RunTape.MaxEvents];
    }

    /// <summary>Steps recorded since <see cref="Begin"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Events recorded since <see cref="Begin"/>.</summary>
    public int EventCount { get; private set; }

    /// <summary>The step the run timer started at, or −1.</summary>
    public int TimerStartStep { get; private set; } = -1;

    /// <summary>The run went on past the buffers.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>The crisp keys setting the run is read under.</summary>
    public bool CrispKeys => _crispKeys;

    /// <summary>The hold-to-jump setting the run is read under.</summary>
    public bool HoldToJump => _holdToJump;

    /// <summary>A recording has begun and not been dropped.</summary>
    public bool Recording => _fingerprint is not null;

    /// <summary>A run begins at <paramref name="start"/> on the map <paramref name="fingerprint"/>, stepped and read under these settings.</summary>
    public void Begin(string fingerprint, float fixedStep, StartPositionInfo start, TapeInputMode mode, bool crispKeys, bool holdToJump)
    {
        ArgumentNullException.ThrowIfNull(start);
        _fingerprint = fingerprint;
        _fixedStep = fixedStep;
        _start = new StartPositionInfo { posX = start.posX, posY = start.posY, posZ = start.posZ, rotY = start.rotY };
        (_mode, _crispKeys, _holdToJump) = (mode, crispKeys, holdToJump);
        Count = 0;
        EventCount = 0;
        TimerStartStep = -1;
        Overflowed = false;
        _pad = false;
    }

    /// <summary>Stops recording until the next <see cref="Begin"/>.</summary>
    public void Drop() => _fingerprint = null;

    /// <summary>The input of the step about to run.</summary>
    public void Add(in StepInput input)
    {
        if (!Recording)
        {
            return;
        }

        if (Count == _steps.Length)
        {
            Overflowed = true;
            return;
        }

        _pad |= input.Pad;
        _steps[Count++] = input;
    }

    /// <summary>The run timer starts with the step about to run.</summary>
    public void MarkTimerStart()
    {
        if (Recording && TimerStartStep < 0)
        {
            TimerStartStep = Count;
        }
    }

    /// <summary>Something outside the movement changed the run before the next step.</summary>
    public void AddEvent(TapeEventKind kind)
    {
        if (!Recording)
        {
            return;
        }

        if (EventCount == _events.Length)
        {
            Overflowed = true;
            return;
        }

        _events[EventCount++] = new TapeEvent(Count, kind);
    }

    /// <summary>The run so far as a tape; null when nothing fits one (no steps, or more than a tape holds).</summary>
    public RunTape? ToTape()
    {
        if (_fingerprint is null || Overflowed || Count == 0)
        {
            return null;
        }

        return new RunTape(SimulationVersion.Current, _fingerprint, _fixedStep, _start, _mode, _pad, _crispKeys, _holdToJump,
            TimerStartStep, _steps.AsSpan(0, Count), _events.AsSpan(0, EventCount));
    }
}
