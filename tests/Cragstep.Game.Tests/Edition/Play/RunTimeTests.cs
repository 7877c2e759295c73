/*
 * Checks how run times are turned into text: cutting seconds to hundredths, formatting them,
 * showing differences with a sign, and updating the running timer's two labels without allocating.
 * The tests need no play scene.
 */
using Cragstep.Edition.Play;
using Kiln.UI;

namespace Cragstep.Game.Tests.Edition.Play;

public sealed class RunTimeTests
{
    /// <summary>
    /// Minutes do not roll over into hours: 3725.5 s is 62 minutes and 5.5 s. Negative times and
    /// NaN read as zero, and huge ones stop at 6000 minutes.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00.00")]
    [InlineData(0.009, "0:00.00")]
    [InlineData(12.349, "0:12.34")]
    [InlineData(65.2, "1:05.20")]
    [InlineData(599.999, "9:59.99")]
    [InlineData(3725.5, "62:05.50")]
    [InlineData(7200.0, "120:00.00")]
    [InlineData(-3.0, "0:00.00")]
    [InlineData(double.NaN, "0:00.00")]
    [InlineData(1e12, "6000:00.00")]
    public void Times_read_as_minutes_seconds_and_hundredths_cut_not_rounded(double seconds, string expected) =>
        Assert.Equal(expected, RunTime.Format(RunTime.Centiseconds(seconds)));

    [Fact]
    public void A_sum_of_frame_deltas_that_lands_on_a_hundredth_is_not_cut_below_it()
    {
        double sum = 0;
        for (int i = 0; i < 30; i++)
        {
            sum += 1f / 30f;
        }

        Assert.Equal(100, RunTime.Centiseconds(sum));
    }

    /// <summary>
    /// The input is in hundredths, so 6100 is 61 seconds; zero has a sign of its own.
    /// </summary>
    [Theory]
    [InlineData(44, "+0:00.44")]
    [InlineData(-102, "\u22120:01.02")]
    [InlineData(0, "\u00b10:00.00")]
    [InlineData(6100, "+1:01.00")]
    public void Differences_carry_their_sign(long centiseconds, string expected) =>
        Assert.Equal(expected, RunTime.FormatDifference(centiseconds));

    [Fact]
    public void The_running_label_changes_every_hundredth_without_allocating()
    {
        var minutes = new TextLabel();
        var seconds = new TextLabel();
        var label = new RunTimerLabel(minutes, seconds);
        // A first call before the measuring keeps one-time allocations out of the count.
        label.Show(0.01);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Steps of 3 give a new text on each call, 6667 in all, and end at 19998, which is
        // 3:19.98.
        for (int cs = 0; cs < 20_000; cs += 3)
        {
            label.Show(cs / 100.0);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"Showing 6 667 different times allocated {allocated} bytes.");
        Assert.Equal("3:", minutes.Text);
        Assert.Equal("19.98", seconds.Text);
    }
}
