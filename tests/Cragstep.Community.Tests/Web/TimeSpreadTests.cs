/*
 * Checks how a board's times are divided into bars and where the record, median and 95th
 * percentile fall. Each case gives the raw times and the three expected marks; the test groups the
 * times into counts, builds the spread, and recounts every bar from the raw times.
 */
using Cragstep.Community.Data;
using Cragstep.Community.Web;

namespace Cragstep.Community.Tests.Web;

public sealed class TimeSpreadTests
{
    /// <summary>
    /// With 21 times the median is the 11th, 10,000 + 10 × 100 = 11,000, and the 95th percentile is
    /// the 20th, since 19.95 rounds up. With forty they are the 20th and 38th, hence i = 19 and i =
    /// 37.
    /// </summary>
    public static TheoryData<string, long[], long, long, long> Boards => new()
    {
        // what, the board's times, record, median (lower middle), 95th percentile (nearest rank)
        { "one run", [12_340], 12_340, 12_340, 12_340 },
        { "all tied", [5_000, 5_000, 5_000], 5_000, 5_000, 5_000 },
        { "even count", [1_000, 2_000, 3_000, 4_000], 1_000, 2_000, 4_000 },
        { "a slow tail past the 95th", [.. Enumerable.Range(0, 19).Select(i => 10_000L + (i * 100)), 60_000, 90_000], 10_000, 11_000, 60_000 },
        { "times a millisecond apart", [.. Enumerable.Range(0, 7).Select(i => 20_000L + i)], 20_000, 20_003, 20_006 },
        { "forty players, spread wide", [.. Enumerable.Range(0, 40).Select(i => 30_000L + (i * i * 37))], 30_000, 30_000 + (19 * 19 * 37), 30_000 + (37 * 37 * 37) },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Every_time_lands_in_the_one_bar_that_holds_it_and_the_marks_sit_on_the_board_s_times(string what, long[] times, long record, long median, long p95)
    {
        // The times are listed fastest first, so reversing the groups passes the slowest first and
        // the spread may not rely on the order of its input.
        var counts = times.GroupBy(t => t).Select(g => new TimeCount { Ms = g.Key, Entries = g.Count() }).Reverse().ToList();
        var spread = TimeSpread.Of(counts)!;

        Assert.True((record, median, p95) == (spread.RecordMs, spread.MedianMs, spread.Percentile95Ms), $"{what}: record, median and 95th percentile");
        Assert.Equal(TimeSpread.Bins + 1, spread.Bars.Count);
        Assert.True(spread.Bars[^1].Slower && spread.Bars.Take(TimeSpread.Bins).All(b => !b.Slower), $"{what}: only the last bar holds the slower runs");
        Assert.Equal(record, spread.Bars[0].FromMs);
        Assert.Equal(p95, spread.Bars[TimeSpread.Bins - 1].ToMs);
        for (int i = 1; i < spread.Bars.Count; i++)
        {
            // Neither gap nor overlap is allowed. When the times span fewer milliseconds than
            // there are bars, some bars must end just before they start and hold nothing.
            Assert.True(spread.Bars[i].FromMs == spread.Bars[i - 1].ToMs + 1, $"{what}: bar {i} starts where bar {i - 1} ends");
        }

        foreach (var bar in spread.Bars)
        {
            long inside = times.Count(t => t >= bar.FromMs && t <= bar.ToMs);
            Assert.True(inside == bar.Count, $"{what}: the bar {bar.FromMs}–{bar.ToMs} ms counts {bar.Count} runs, the board has {inside} there");
        }

        Assert.Equal(times.Length, spread.Total);
        Assert.Equal(times.Count(t => t > p95), spread.Bars[^1].Count);
    }

    /// <summary>
    /// A time with zero entries is no run, so the result is null and not a spread of empty bars.
    /// </summary>
    [Fact]
    public void An_empty_board_has_no_spread() =>
        Assert.Null(TimeSpread.Of([new TimeCount { Ms = 3_000, Entries = 0 }]));
}
