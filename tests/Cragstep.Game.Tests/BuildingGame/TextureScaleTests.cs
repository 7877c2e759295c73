/*
 * Checks TextureScale in two ways: how the destination rows are divided among threads, and which
 * colours end up in the resized texture. The scaler works in place, so the tests read size and
 * pixels from the texture they passed in. ProcessorCount and RangeLog are static hooks: a test
 * sets the processor count before scaling, and Ranges attaches a log to see which thread handled
 * which rows. Small sources with a number coded into each pixel make the sampled position readable
 * from the result.
 */
using System.Collections.Concurrent;
using Cragstep.BuildingGame;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.BuildingGame;

/// <summary>The preview resize: how the rows are split over threads, and what bilinear and point sampling read.</summary>
[Collection(EngineCollection.Name)]
public sealed class TextureScaleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Scales a 64 by 40 picture to 20 columns and the given height, and returns the row ranges
    /// with the thread that ran each.
    /// </summary>
    private static List<(int Start, int End, int Thread)> Ranges(int processors, int newHeight, bool bilinear)
    {
        TextureScale.ProcessorCount = () => processors;
        // Entries arrive from several threads at once and in no fixed order, hence the concurrent
        // queue and the sort by start row.
        var log = new ConcurrentQueue<(int Start, int End, int Thread)>();
        TextureScale.RangeLog = log;
        var texture = NullRenderer.KnownPicture(64, 40);
        TextureScale.ThreadedScale(texture, 20, newHeight, bilinear);
        // The log is static, so it is detached here to keep later scaling from adding to it.
        TextureScale.RangeLog = null;
        Assert.Equal((20, newHeight), (texture.Width, texture.Height));
        return [.. log.OrderBy(r => r.Start)];
    }

    /// <summary>
    /// Each entry holds processors, rows, expected ranges and worker threads. A range has rows /
    /// processors rows, rounded down, and the last one takes the remainder: 10 rows on 3 processors
    /// give 3, 3 and 4. A count of 0 behaves like 1.
    /// </summary>
    public static TheoryData<int, int, (int Start, int End)[], int> Splits => new()
    {
        // 126 rows on 8 processors: seven workers of 15 rows, and 21 rows on the calling thread.
        { 8, 126, [(0, 15), (15, 30), (30, 45), (45, 60), (60, 75), (75, 90), (90, 105), (105, 126)], 7 },
        { 1, 126, [(0, 126)], 0 },
        { 3, 10, [(0, 3), (3, 6), (6, 10)], 2 },
        // Never more ranges than rows.
        { 16, 4, [(0, 1), (1, 2), (2, 3), (3, 4)], 3 },
        { 0, 5, [(0, 5)], 0 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Rows_are_split_into_one_range_per_processor_and_the_caller_takes_the_last(int processors, int rows, (int Start, int End)[] expected, int workerThreads)
    {
        foreach (bool bilinear in new[] { true, false })
        {
            var ranges = Ranges(processors, rows, bilinear);

            Assert.Equal(expected, ranges.Select(r => (r.Start, r.End)));
            int caller = Environment.CurrentManagedThreadId;
            // The scaling call was made on this same thread, so its id identifies the range that
            // the caller worked on itself.
            Assert.Equal(caller, ranges[^1].Thread);
            var others = ranges.Take(ranges.Count - 1).Select(r => r.Thread).ToList();
            Assert.DoesNotContain(caller, others);
            // Counting distinct ids shows that no worker thread handled two ranges.
            Assert.Equal(workerThreads, others.Distinct().Count());
        }
    }

    [Fact]
    public void Bilinear_reaches_the_last_source_row_and_column_without_reading_past_them()
    {
        // A 5 × 3 source: red counts columns, green counts rows from the top, in steps of 10.
        var source = new Texture2D(5, 3);
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 5; column++)
            {
                source.Pixels[(row * 5) + column] = new Color32((byte)(column * 10), (byte)(row * 10), 0);
            }
        }

        TextureScale.ProcessorCount = () => 2;
        TextureScale.Bilinear(source, 4, 2);

        // Ratios (5 − 1) / 4 = 1 and (3 − 1) / 2 = 1: destination (x, y) lands exactly on source (x, y).
        Assert.Equal((4, 2), (source.Width, source.Height));
        // Destination column 3 and row 1 have column 4 and row 2 as their far neighbours, the last
        // in the source. Those have zero weight here, so neither 40 in red nor 20 in green
        // appears.
        Assert.Equal(
            [(0, 0), (10, 0), (20, 0), (30, 0), (0, 10), (10, 10), (20, 10), (30, 10)],
            source.Pixels.Select(p => ((int)p.R, (int)p.G)));
    }

    [Fact]
    public void Bilinear_blends_neighbours_and_shrinks_a_screen_to_the_preview_size()
    {
        var screen = NullRenderer.KnownPicture(1280, 720);
        TextureScale.ProcessorCount = () => 8;

        TextureScale.Bilinear(screen, 200, 126);

        Assert.Equal((200, 126), (screen.Width, screen.Height));
        // The known picture's red rises left to right and its green rises bottom to top.
        var topLeft = screen.Pixels[0];
        var bottomRight = screen.Pixels[^1];
        Assert.Equal((0, 255), (topLeft.R, topLeft.G));
        // The last destination pixel samples a little short of the source edge, at column 199 *
        // 1279 / 200, about 1272.6 of 1279, so the end colours are checked as ranges and not as
        // exact values.
        Assert.InRange(bottomRight.R, 245, 255);
        Assert.InRange(bottomRight.G, 0, 5);
        // Takes row 60 of the 200-pixel-wide result; equality with its sorted copy means that red
        // never falls from left to right.
        var row = screen.Pixels.Skip(60 * 200).Take(200).Select(p => (int)p.R).ToArray();
        Assert.Equal(row.Order(), row);
        Assert.True(row.Distinct().Count() > 150, "A smooth ramp keeps most of its steps.");
    }

    [Fact]
    public void Point_picks_the_source_pixel_under_each_destination_pixel()
    {
        var source = new Texture2D(4, 2);
        for (int i = 0; i < 8; i++)
        {
            // Red is ten times the pixel index, so 40 and 60 in the result name source pixels 4
            // and 6, columns 0 and 2 of the second row.
            source.Pixels[i] = new Color32((byte)(i * 10), 0, 0);
        }

        TextureScale.ProcessorCount = () => 4;
        TextureScale.Point(source, 2, 2);

        // Ratio 2 across, 1 down: columns 0 and 2 of each row.
        Assert.Equal([0, 20, 40, 60], source.Pixels.Select(p => (int)p.R));
    }

    /// <summary>
    /// At 1.5 red is 0.2 + 0.4 * 1.5 = 0.8 and green is 0.4 - 0.2 * 1.5 = 0.1; clamping would stop
    /// them at 0.6 and 0.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 0.4f)]
    [InlineData(1f, 0.6f, 0.2f)]
    [InlineData(1.5f, 0.8f, 0.1f)]
    [InlineData(-0.5f, 0f, 0.5f)]
    public void Colour_lerp_is_not_clamped(float value, float red, float green)
    {
        var c = TextureScale.ColorLerpUnclamped(new Color(0.2f, 0.4f, 0f, 1f), new Color(0.6f, 0.2f, 1f, 0f), value);

        Assert.Equal(red, c.R, 5);
        Assert.Equal(green, c.G, 5);
        // Blue runs from 0 to 1 and alpha from 1 to 0, so they show the factor directly, even
        // outside the range 0 to 1.
        Assert.Equal(value, c.B, 5);
        Assert.Equal(1f - value, c.A, 5);
    }
}
