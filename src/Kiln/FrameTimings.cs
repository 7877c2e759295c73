using System.Diagnostics;

namespace Kiln;

/// <summary>
/// Where each frame's time goes, stage by stage. The frame marks the end of each stage; the time since the previous
/// mark goes to that stage, so the stages add up to the frame. A span inside a stage (GPU uploads inside the
/// drawing) is moved to its own stage with <see cref="AddNested"/>. Nothing here allocates after construction.
/// Main thread only.
/// </summary>
public sealed class FrameTimings
{
    public static readonly int StageCount = Enum.GetValues<FrameStage>().Length;

    /// <summary>How many completed frames the recent means cover.</summary>
    public const int RecentFrames = 60;

    private static readonly string[] Labels =
    [
        "input", "starts", "fixed steps", "host messages", "UI events", "update", "routines", "destroys",
        "world drawing", "UI drawing", "GPU upload", "end-of-frame routines", "present", "scene load",
    ];

    private readonly long[] _current = new long[StageCount];
    private readonly long[] _last = new long[StageCount];

    // Row per recent frame: the stages, then the whole frame.
    private readonly long[] _recent = new long[RecentFrames * (StageCount + 1)];
    private long _frameStart;
    private long _mark;
    private long _nested;
    private long _lastFrame;
    private int _recentNext;
    private int _recentCount;

    /// <summary>The time source, in ticks of <see cref="TicksPerSecond"/>; tests hand in a manual one.</summary>
    public Func<long> Clock { get; set; } = Stopwatch.GetTimestamp;

    public long TicksPerSecond { get; set; } = Stopwatch.Frequency;

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool FrameOpen { get; private set; }

    /// <summary>Frames completed so far.</summary>
    public long FramesTimed { get; private set; }

    /// <summary>The stage's short name, as the overlay and the frame-time report print it.</summary>
    public static string Label(FrameStage stage) => Labels[(int)stage];

    /// <summary>
    /// Opens a frame. The host calls it before reading its devices so reading them counts as input;
    /// <see cref="Engine.RunFrame"/> calls it too and then it does nothing.
    /// </summary>
    public void BeginFrame()
    {
        if (FrameOpen)
        {
            return;
        }

        Array.Clear(_current);
        _nested = 0;
        _frameStart = Clock();
        _mark = _frameStart;
        FrameOpen = true;
    }

    /// <summary>Ends <paramref name="stage"/> now: the time since the previous mark, less nested spans, is its.</summary>
    public void Mark(FrameStage stage)
    {
        if (!FrameOpen)
        {
            return;
        }

        long now = Clock();
        _current[(int)stage] += now - _mark - _nested;
        _mark = now;
        _nested = 0;
    }

    /// <summary>Now, on <see cref="Clock"/>: the start to hand to <see cref="AddNested"/>.</summary>
    public long Now() => Clock();

    /// <summary>Moves the span from <paramref name="start"/> to now out of the running stage into <paramref name="stage"/>.</summary>
    public void AddNested(FrameStage stage, long start)
    {
        if (!FrameOpen)
        {
            return;
        }

        long elapsed = Clock() - start;
        _current[(int)stage] += elapsed;
        _nested += elapsed;
    }

    /// <summary>Closes the frame: its stages become the last frame's and join the recent ones.</summary>
    public void EndFrame()
    {
        if (!FrameOpen)
        {
            return;
        }

        long end = Clock();
        FrameOpen = false;
        FramesTimed++;
        Array.Copy(_current, _last, StageCount);
        _lastFrame = end - _frameStart;
        var row = _recent.AsSpan(_recentNext * (StageCount + 1), StageCount + 1);
        _current.CopyTo(row);
        row[StageCount] = _lastFrame;
        _recentNext = (_recentNext + 1) % RecentFrames;
        _recentCount = Math.Min(_recentCount + 1, RecentFrames);
    }

    /// <summary>The stage's share of the last completed frame.</summary>
    public double LastMilliseconds(FrameStage stage) => ToMilliseconds(_last[(int)stage]);

    /// <summary>The whole last completed frame.</summary>
    public double LastFrameMilliseconds => ToMilliseconds(_lastFrame);

    /// <summary>The stage's mean over the last <see cref="RecentFrames"/> frames (fewer at first).</summary>
    public double RecentMilliseconds(FrameStage stage) => RecentMean((int)stage);

    /// <summary>The whole frame's mean over the last <see cref="RecentFrames"/> frames.</summary>
    public double RecentFrameMilliseconds => RecentMean(StageCount);

    private double RecentMean(int column)
    {
        if (_recentCount == 0)
        {
            return 0;
        }

        long sum = 0;
        for (int i = 0; i < _recentCount; i++)
        {
            sum += _recent[(i * (StageCount + 1)) + column];
        }

        return ToMilliseconds(sum) / _recentCount;
    }

    private double ToMilliseconds(long ticks) => ticks * 1000.0 / TicksPerSecond;
}
