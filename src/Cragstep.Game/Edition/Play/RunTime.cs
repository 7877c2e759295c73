using System.Globalization;

namespace Cragstep.Edition.Play;

/// <summary>
/// Run times as the player reads them, m:ss.cc. Times are kept to whole centiseconds (cut, as a stopwatch
/// does), so what is shown and what is compared as a best are the same number.
/// </summary>
public static class RunTime
{
    /// <summary>Longer runs are shown and stored as this: 100 hours.</summary>
    public const long MaxCentiseconds = 100L * 3600 * 100;

    // Every "ss.cc" of a minute and the first hundred "m:" prefixes, made once, so the running label never allocates.
    private static readonly string[] SecondsTexts = MakeSecondsTexts();
    private static readonly string[] MinuteTexts = [.. Enumerable.Range(0, 100).Select(m => m.ToString(CultureInfo.InvariantCulture) + ":")];

    /// <summary>Whole centiseconds of <paramref name="seconds"/>, cut, within 0 and <see cref="MaxCentiseconds"/>.</summary>
    public static long Centiseconds(double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0)
        {
            return 0;
        }

        // The small allowance keeps sums of frame deltas that land on a centisecond from being cut one below it.
        double cs = Math.Floor((seconds * 100.0) + 1e-6);
        return cs >= MaxCentiseconds ? MaxCentiseconds : (long)cs;
    }

    public static double Seconds(long centiseconds) => centiseconds / 100.0;

    /// <summary>"m:ss.cc", e.g. "1:05.20".</summary>
    public static string Format(long centiseconds) => MinutesText(centiseconds) + SecondsText(centiseconds);

    /// <summary>A signed difference, "+0:00.44" or "−0:01.02" (a true minus sign); zero reads "±0:00.00".</summary>
    public static string FormatDifference(long centiseconds) =>
        (centiseconds > 0 ? "+" : centiseconds < 0 ? "\u2212" : "\u00b1") + Format(Math.Abs(centiseconds));

    /// <summary>The "m:" part; cached for the first hundred minutes.</summary>
    public static string MinutesText(long centiseconds)
    {
        long minutes = Clamp(centiseconds) / 6000;
        return minutes < MinuteTexts.Length ? MinuteTexts[minutes] : minutes.ToString(CultureInfo.InvariantCulture) + ":";
    }

    /// <summary>The "ss.cc" part; always cached.</summary>
    public static string SecondsText(long centiseconds) => SecondsTexts[Clamp(centiseconds) % 6000];

    private static long Clamp(long centiseconds) => Math.Clamp(centiseconds, 0, MaxCentiseconds);

    private static string[] MakeSecondsTexts()
    {
        var texts = new string[6000];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = string.Create(5, i, static (span, value) =>
            {
                int seconds = value / 100, hundredths = value % 100;
                span[0] = (char)('0' + (seconds / 10));
                span[1] = (char)('0' + (seconds % 10));
                span[2] = '.';
                span[3] = (char)('0' + (hundredths / 10));
                span[4] = (char)('0' + (hundredths % 10));
            });
        }

        return texts;
    }
}
