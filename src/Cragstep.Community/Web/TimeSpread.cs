using Cragstep.Community.Data;

namespace Cragstep.Community.Web;

/// <summary>One bar of the spread: the times from <see cref="FromMs"/> to <see cref="ToMs"/> (both included) and how many ran them.</summary>
public sealed record SpreadBin(long FromMs, long ToMs, long Count, bool Slower)
{
    public bool IsEmptyRange => ToMs < FromMs;
}

/// <summary>
/// How a board's ranked times spread: <see cref="Bins"/> equal bins from the record to the 95th percentile, then one bin
/// of every slower run. Percentiles are by nearest rank (the median of an even count is the lower middle time).
/// </summary>
public sealed record TimeSpread(IReadOnlyList<SpreadBin> Bars, long Total, long RecordMs, long MedianMs, long Percentile95Ms)
{
    public const int Bins = 20;

    /// <summary>The spread of these counts per time (any order), or null when the board is empty.</summary>
    public static TimeSpread? Of(IEnumerable<TimeCount> counts)
    {
        var times = counts.Where(c => c.Entries > 0).OrderBy(c => c.Ms).ToList();
        long total = times.Sum(c => c.Entries);
        if (total == 0)
        {
            return null;
        }

        long record = times[0].Ms;
        long median = AtRank(times, (total + 1) / 2);
        long p95 = AtRank(times, (long)Math.Ceiling(total * 0.95));
        long span = p95 - record + 1;
        var counted = new long[Bins + 1];
        foreach (var time in times)
        {
            counted[time.Ms > p95 ? Bins : (int)((time.Ms - record) * Bins / span)] += time.Entries;
        }

        var bars = new List<SpreadBin>(Bins + 1);
        for (int i = 0; i < Bins; i++)
        {
            bars.Add(new SpreadBin(record + CeilingShare(i, span), record + CeilingShare(i + 1, span) - 1, counted[i], false));
        }

        long slowest = times[^1].Ms;
        bars.Add(new SpreadBin(p95 + 1, Math.Max(p95, slowest), counted[Bins], true));
        return new TimeSpread(bars, total, record, median, p95);
    }

    // The first time t past the record whose bin is at least i: the least t with t * Bins / span >= i.
    private static long CeilingShare(long i, long span) => ((i * span) + Bins - 1) / Bins;

    private static long AtRank(List<TimeCount> times, long rank)
    {
        long seen = 0;
        foreach (var time in times)
        {
            seen += time.Entries;
            if (seen >= rank)
            {
                return time.Ms;
            }
        }

        return times[^1].Ms;
    }
}
