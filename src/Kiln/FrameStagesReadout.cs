using System.Globalization;

namespace Kiln;

/// <summary>
/// The text and bars of the frame-stage overlay: a line for the whole frame, then one per stage, each a label, a
/// number of milliseconds and the stage's share of the frame. Written into buffers made once, so a refresh every
/// frame allocates nothing.
/// </summary>
public sealed class FrameStagesReadout
{
    /// <summary>The longest label or number a line holds; longer ones are cut.</summary>
    public const int MaxChars = 32;

    private readonly char[][] _labels;
    private readonly int[] _labelLengths;
    private readonly char[][] _values;
    private readonly int[] _valueLengths;
    private readonly float[] _shares;

    public FrameStagesReadout()
    {
        int lines = LineCount;
        _labels = new char[lines][];
        _labelLengths = new int[lines];
        _values = new char[lines][];
        _valueLengths = new int[lines];
        _shares = new float[lines];
        for (int i = 0; i < lines; i++)
        {
            _labels[i] = new char[MaxChars];
            _values[i] = new char[MaxChars];
            string label = i == 0 ? "frame" : FrameTimings.Label((FrameStage)(i - 1));
            _labelLengths[i] = Math.Min(label.Length, MaxChars);
            label.AsSpan(0, _labelLengths[i]).CopyTo(_labels[i]);
        }
    }

    /// <summary>The frame's line, then a line per <see cref="FrameStage"/> in frame order.</summary>
    public static int LineCount => FrameTimings.StageCount + 1;

    public ReadOnlySpan<char> Label(int line) => _labels[line].AsSpan(0, _labelLengths[line]);

    /// <summary>The milliseconds of the line, like "0.42 ms"; the frame's line adds the rate, "16.67 ms  60 fps".</summary>
    public ReadOnlySpan<char> Value(int line) => _values[line].AsSpan(0, _valueLengths[line]);

    /// <summary>The line's share of the frame, 0 to 1 (1 for the frame itself).</summary>
    public float Share(int line) => _shares[line];

    /// <summary>Fills the lines from the recent means of <paramref name="timings"/>.</summary>
    public void Refresh(FrameTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        double frame = timings.RecentFrameMilliseconds;
        var value = _values[0].AsSpan();
        int length = WriteMilliseconds(value, frame);
        if (frame > 0 && AppendText(value, ref length, "  ") && ((int)Math.Round(1000.0 / frame)).TryFormat(value[length..], out int written, default, CultureInfo.InvariantCulture))
        {
            length += written;
            AppendText(value, ref length, " fps");
        }

        _valueLengths[0] = length;
        _shares[0] = 1f;
        for (int i = 1; i < LineCount; i++)
        {
            double stage = timings.RecentMilliseconds((FrameStage)(i - 1));
            _valueLengths[i] = WriteMilliseconds(_values[i], stage);
            _shares[i] = frame > 0 ? (float)Math.Clamp(stage / frame, 0, 1) : 0f;
        }
    }

    private static int WriteMilliseconds(Span<char> into, double milliseconds)
    {
        if (!milliseconds.TryFormat(into, out int length, "F2", CultureInfo.InvariantCulture))
        {
            return 0;
        }

        AppendText(into, ref length, " ms");
        return length;
    }

    private static bool AppendText(Span<char> into, ref int length, string text)
    {
        if (length + text.Length > into.Length)
        {
            return false;
        }

        text.AsSpan().CopyTo(into[length..]);
        length += text.Length;
        return true;
    }
}
