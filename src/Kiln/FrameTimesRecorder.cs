using System.Globalization;
using System.Text;

namespace Kiln;

/// <summary>
/// Keeps the whole frame and every stage of a run of frames, with room made up front so recording allocates
/// nothing, and reports their medians and 95th percentiles.
/// </summary>
public sealed class FrameTimesRecorder
{
    private readonly double[][] _columns;

    public FrameTimesRecorder(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
        // A column per stage, then the whole frame.
        _columns = new double[FrameTimings.StageCount + 1][];
        for (int i = 0; i < _columns.Length; i++)
        {
            _columns[i] = new double[capacity];
        }
    }

    public int Capacity { get; }

    public int Count { get; private set; }

    public bool Full => Count == Capacity;

    /// <summary>Records the last completed frame of <paramref name="timings"/>; ignored once full.</summary>
    public void Add(FrameTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        if (Full)
        {
            return;
        }

        for (int s = 0; s < FrameTimings.StageCount; s++)
        {
            _columns[s][Count] = timings.LastMilliseconds((FrameStage)s);
        }

        _columns[FrameTimings.StageCount][Count] = timings.LastFrameMilliseconds;
        Count++;
    }

    /// <summary>The median and 95th percentile of the whole frame (in ms).</summary>
    public (double Median, double P95) Frame() => Summary(FrameTimings.StageCount);

    /// <summary>The median and 95th percentile of a stage (in ms).</summary>
    public (double Median, double P95) Stage(FrameStage stage) => Summary((int)stage);

    /// <summary>The report: the frame's line, then a table of the stages.</summary>
    public string Report(int warmUpFrames)
    {
        if (Count == 0)
        {
            return "No frames were measured.";
        }

        var inv = CultureInfo.InvariantCulture;
        var (median, p95) = Frame();
        var text = new StringBuilder();
        text.Append(inv, $"Frame times over {Count} frames (after {warmUpFrames} warm-up frames): median {median:F2} ms, 95th percentile {p95:F2} ms").Append('\n');
        text.Append(inv, $"  {"stage",-24}{"median ms",10}{"p95 ms",10}").Append('\n');
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            var (m, p) = Stage(stage);
            text.Append(inv, $"  {FrameTimings.Label(stage),-24}{m,10:F3}{p,10:F3}").Append('\n');
        }

        return text.ToString().TrimEnd('\n');
    }

    /// <summary>One frame on a line, its stages that took any time in frame order (for the first frame of a run).</summary>
    public static string Describe(FrameTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(inv, $"{timings.LastFrameMilliseconds:F2} ms");
        string separator = " (";
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            double ms = timings.LastMilliseconds(stage);
            if (ms >= 0.005)
            {
                text.Append(separator).Append(inv, $"{FrameTimings.Label(stage)} {ms:F2}");
                separator = ", ";
            }
        }

        return separator == ", " ? text.Append(')').ToString() : text.ToString();
    }

    private (double Median, double P95) Summary(int column)
    {
        if (Count == 0)
        {
            return (0, 0);
        }

        var sorted = _columns[column].AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        return (Percentile(sorted, 0.5), Percentile(sorted, 0.95));
    }

    /// <summary>Linear between the two nearest ranks, of values sorted ascending.</summary>
    internal static double Percentile(ReadOnlySpan<double> sorted, double fraction)
    {
        double rank = fraction * (sorted.Length - 1);
        int low = (int)Math.Floor(rank);
        int high = Math.Min(sorted.Length - 1, low + 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (rank - low));
    }
}
