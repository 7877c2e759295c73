/*
 * Checks that rebuilding the frame's draw list costs no managed allocation once warmed up, and
 * that the list still holds the right content. One test changes a label and a bar on each of 16
 * frames, measures the build alone, then compares the commands with a fresh layout and with those
 * held from the frame before. The other checks the one-line layout shortcut against the full
 * layout, including the texts it must decline.
 */
using Kiln.Rendering;
using Kiln.UI;

namespace Kiln.Tests.UI;

/// <summary>A label and an image that change every frame: the frame's list makes no garbage, and the frame before keeps what it drew.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChangingDrawListTests
{
    [Fact]
    public void A_clock_label_and_a_moving_bar_change_every_frame_without_garbage_and_the_last_frame_keeps_its_commands()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        UiBuilder.Button("Pause", canvas.Transform, "II", new Vector2(80, 80));
        var bar = UiBuilder.Image("Bar", canvas.Transform, Color.White);
        var clock = UiBuilder.Text("Clock", canvas.Transform, "0");
        clock.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(400, 40));
        string[] times = [.. Enumerable.Range(0, 16).Select(i => $"0:{i:00}.5")];
        ui.Frame();

        UiText? before = null;
        UiQuad? beforeBar = null;
        long allocated = 0;
        for (int frame = 0; frame < times.Length; frame++)
        {
            // Both changes are made before the byte counter is read, so only building the list is
            // measured.
            clock.Text = times[frame];
            bar.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 50), new Vector2(10 + frame, 8));
            long start = GC.GetAllocatedBytesForCurrentThread();
            var list = ui.Ui.BuildFrameDrawList();
            // The first four frames are left out as warm-up, which leaves 12 measured frames. The
            // counter is read before the checks below, whose LINQ and layout calls allocate.
            if (frame >= 4)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - start;
            }

            var text = list.Texts.Single(t => t.Source.Name == "Clock");
            var quad = list.QuadOf("Bar")!;

            // As laid out from scratch, and the commands of the frame before untouched by this one.
            var fresh = TextLayout.Layout(times[frame], clock.RectTransform.ScreenRect, text.FontSize, text.Style, text.Alignment, clock.HorizontalOverflow, clock.VerticalOverflow, clock.LineSpacing);
            Assert.Equal(fresh, text.Lines);
            Assert.Equal(times[frame], text.Text);
            // The width grows by one each frame, from 10 to 25, so a stale quad would show up as a
            // wrong width.
            Assert.Equal(10 + frame, quad.TopRight.X - quad.BottomLeft.X, 3);
            // Only the frame just before is looked at again. Nothing here requires commands older
            // than that to keep their content.
            if (before is not null)
            {
                Assert.Equal(times[frame - 1], before.Text);
                Assert.Equal(times[frame - 1], Assert.Single(before.Lines).Text);
                Assert.Equal(10 + frame - 1, beforeBar!.TopRight.X - beforeBar.BottomLeft.X, 3);
            }

            before = text;
            beforeBar = quad;
        }

        Assert.True(allocated == 0, $"{allocated} B over {times.Length - 4} frames of a changing label and bar.");
    }

    [Theory]
    [InlineData("one line", HorizontalOverflow.Overflow, TextAlignment.UpperLeft, true)]
    [InlineData("centred", HorizontalOverflow.Wrap, TextAlignment.MiddleCenter, true)]
    [InlineData("low", HorizontalOverflow.Wrap, TextAlignment.LowerRight, true)]
    [InlineData("a text far too long for its narrow box, so it wraps", HorizontalOverflow.Wrap, TextAlignment.UpperLeft, false)]
    [InlineData("two\nlines", HorizontalOverflow.Overflow, TextAlignment.UpperLeft, false)]
    public void One_line_layout_places_the_line_as_the_full_layout_does_and_leaves_the_rest_to_it(string text, HorizontalOverflow horizontal, TextAlignment alignment, bool oneLine)
    {
        var box = new Rect(10, 20, 120, 60);
        var full = TextLayout.Layout(text, box, 20, FontStyle.Normal, alignment, horizontal, VerticalOverflow.Overflow, 1.2f);
        // Takes the same arguments as the full layout, except for the vertical overflow, which it
        // has no parameter for.
        bool took = TextLayout.TryOneLine(text, box, 20, FontStyle.Normal, alignment, horizontal, 1.2f, TextMeasuring.Current, out var line);

        Assert.Equal(oneLine, took);
        // When the shortcut declines, its out value is not looked at. When it accepts, the line
        // must equal the full layout's only line exactly.
        if (took)
        {
            Assert.Equal(line, Assert.Single(full));
        }
    }
}
