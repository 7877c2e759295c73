/*
 * Checks what the UI turns into draw commands: corners, colours, clips, text lines, and which
 * graphics appear in what order. Most tests build a small canvas in a fixture, ask for the draw
 * list and look commands up by the name of their source object. The others sample a raw image or
 * call the text layout directly. Positions are in screen units with y growing upwards, and several
 * tests also check that hit testing agrees, or deliberately differs.
 */
using Kiln.Rendering;
using Kiln.UI;

namespace Kiln.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class DrawListTests
{
    [Fact]
    public void Quads_carry_corners_colour_with_group_alpha_and_the_raw_images_texture_rectangle()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var panel = UiBuilder.Image("Panel", canvas.Transform, new Color(1, 0, 0, 0.8f));
        // Anchored at the canvas corner, so the position is the lower left corner and adding the
        // size (100, 50) gives the upper right one at (110, 70).
        panel.RectTransform.Place(new Vector2(0, 0), new Vector2(10, 20), new Vector2(100, 50));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var atlas = new Texture2D(8, 8);
        var tile = UiBuilder.RawImage("Tile", panel.Transform, atlas, new Rect(0.125f, -0.25f, 0.125f, 0.125f));
        tile.RectTransform.Stretch();

        var list = ui.Ui.BuildDrawList();
        var quad = list.QuadOf("Panel")!;
        Assert.Equal(new Vector2(10, 20), quad.BottomLeft);
        Assert.Equal(new Vector2(110, 70), quad.TopRight);
        // The image's own alpha of 0.8 times the group's 0.5.
        Assert.Equal(0.4f, quad.Color.A, 5);
        var raw = list.QuadOf("Tile")!;
        Assert.Same(atlas, raw.Texture);
        // The rectangle goes through as given, with its negative y neither wrapped nor clamped.
        Assert.Equal(new Rect(0.125f, -0.25f, 0.125f, 0.125f), raw.Uv);
        // A parent comes before its child, so the child is painted over it.
        Assert.Equal(["Panel", "Tile"], list.Commands.Select(c => c.Source.Name));
    }

    [Fact]
    public void A_group_at_zero_opacity_draws_nothing_below_it_but_can_still_be_hit()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var hidden = UiBuilder.Image("Hidden", canvas.Transform, Color.White);
        hidden.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 100));
        // With the label out of raycasts, the hit further down can only come from the image.
        UiBuilder.Text("Label", hidden.Transform, "under").RaycastTarget = false;
        hidden.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        // An alpha of 0.01 is still drawn: nearly invisible is not the same as zero.
        UiBuilder.Image("Shown", canvas.Transform, Color.White).SceneObject.AddComponent<CanvasGroup>().Alpha = 0.01f;

        var list = ui.Ui.BuildDrawList();
        Assert.Equal(["Shown"], list.Commands.Select(c => c.Source.Name));
        Assert.Equal("Hidden", ui.Events.HitTest(new Vector2(50, 50))?.Name);
    }

    [Theory]
    // A rectangle below 0 reaches the rows at the top of the atlas: tile rows counted from the top.
    [InlineData(0f, -0.125f, 0, 7)]
    [InlineData(0.125f, -0.25f, 1, 6)]
    [InlineData(0.875f, 1.125f, 7, 1)]
    public void A_wrapped_texture_rectangle_samples_the_neighbouring_atlas_tile(float x, float y, int tileX, int tileYFromBottom)
    {
        using var ui = new UiFixture();
        var atlas = new Texture2D(64, 64);
        for (int py = 0; py < 64; py++)
        {
            for (int px = 0; px < 64; px++)
            {
                // Each pixel stores the column and row of its 8 by 8 pixel tile, so a sampled
                // colour tells which tile it came from.
                atlas.SetPixel(px, py, new Color32((byte)(px / 8), (byte)(py / 8), 0));
            }
        }

        var canvas = UiBuilder.Canvas("Canvas");
        var raw = UiBuilder.RawImage("Tile", canvas.Transform, atlas, new Rect(x, y, 0.125f, 0.125f));
        // Samples the middle of the rectangle. For (0.125, -0.25) that is (0.1875, -0.1875), which
        // wraps to (0.1875, 0.8125), or pixel (12, 52): tile column 1, row 6.
        var texel = raw.SampleAt(0.5f, 0.5f);
        Assert.Equal((tileX, tileYFromBottom), (texel.R, texel.G));
    }

    [Fact]
    public void Content_of_a_scroll_view_is_clipped_to_its_viewport()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var view = UiBuilder.ScrollView("List", canvas.Transform, new Vector2(400, 300));
        UiBuilder.Image("Row", view.Content!, Color.White).RectTransform.SizeDelta = new Vector2(0, 500);
        UiBuilder.Text("Outside", canvas.Transform, "free");

        var list = ui.Ui.BuildDrawList();
        // The 400 by 300 view is centred on (640, 360), so its corner lies at (640 - 200, 360 -
        // 150). The row's clip is this view and not its own 500-high rectangle.
        Assert.Equal(new Rect(440, 210, 400, 300), list.QuadOf("Row")!.Clip);
        Assert.Null(list.TextOf("Outside")!.Clip);
        // Clipped parts cannot be hit either.
        Assert.Null(ui.Events.HitTest(new Vector2(640, 100)));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft)]
    [InlineData(TextAlignment.MiddleCenter)]
    [InlineData(TextAlignment.LowerRight)]
    public void Text_lines_are_placed_by_alignment_inside_the_label(TextAlignment alignment)
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var label = UiBuilder.Text("Label", canvas.Transform, "Hello", 20, alignment);
        // The label covers x from 100 to 400 and y from 200 to 300, with its centre at (250, 250).
        label.RectTransform.Place(new Vector2(0, 0), new Vector2(100, 200), new Vector2(300, 100));
        var text = ui.Ui.BuildDrawList().TextOf("Label")!;
        var line = Assert.Single(text.Lines);
        float height = TextMeasuring.Current.LineHeight(20);
        // The expected point is the line's top left corner, so the centred and lower cases add the
        // line height, or half of it, to reach the top edge.
        var (x, top) = alignment switch
        {
            TextAlignment.UpperLeft => (100f, 300f),
            TextAlignment.MiddleCenter => (250f - (line.Width / 2), 250f + (height / 2)),
            _ => (400f - line.Width, 200f + height),
        };
        Assert.Equal(x, line.TopLeft.X, 3);
        Assert.Equal(top, line.TopLeft.Y, 3);
        Assert.Equal(20f, text.FontSize);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_and_truncates_below_the_label()
    {
        // Passing a measurer of its own keeps the widths independent of whichever one is current.
        var measurer = new ApproximateTextMeasurer();
        var lines = TextLayout.Layout("one two three four five six", new Rect(0, 0, 150, 60), 20, FontStyle.Normal,
            TextAlignment.UpperLeft, HorizontalOverflow.Wrap, VerticalOverflow.Overflow, 1f, measurer);
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(l.Width <= 150, $"'{l.Text}' is {l.Width} wide"));
        // Joining with single spaces restores the text, so the space at each break belongs to
        // neither line and no word is lost.
        Assert.Equal("one two three four five six", string.Join(" ", lines.Select(l => l.Text)));

        var truncated = TextLayout.Layout("one two three four five six", new Rect(0, 0, 150, 30), 20, FontStyle.Normal,
            TextAlignment.UpperLeft, HorizontalOverflow.Wrap, VerticalOverflow.Truncate, 1f, measurer);
        // Same text and width as above, but with a height of only 30, so the lines that do not fit
        // are dropped.
        Assert.Single(truncated);

        var wide = TextLayout.Layout("Supercalifragilistic", new Rect(0, 0, 60, 200), 20, FontStyle.Normal,
            TextAlignment.UpperLeft, HorizontalOverflow.Wrap, VerticalOverflow.Overflow, 1f, measurer);
        // A word wider than the box has no space to break at, so it is split inside the word,
        // without losing or adding a character.
        Assert.Equal("Supercalifragilistic", string.Concat(wide.Select(l => l.Text)));
        Assert.True(wide.Count > 1);
    }

    [Fact]
    public void Inactive_objects_and_disabled_graphics_draw_nothing_but_their_children_still_do()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var hidden = UiBuilder.Image("Hidden", canvas.Transform, Color.White);
        UiBuilder.Image("UnderHidden", hidden.Transform, Color.White);
        // Deactivating an object takes its whole subtree out of the list, while disabling a
        // graphic below hides that graphic alone. Only UnderOff is left.
        hidden.SceneObject.SetActive(false);
        var off = UiBuilder.Image("Off", canvas.Transform, Color.White);
        off.Enabled = false;
        UiBuilder.Image("UnderOff", off.Transform, Color.White);

        Assert.Equal(["UnderOff"], ui.Ui.BuildDrawList().Commands.Select(c => c.Source.Name));
    }

    [Fact]
    public void Canvases_draw_in_sort_order_whatever_order_they_were_made_in()
    {
        using var ui = new UiFixture();
        // The orders are deliberately not ascending here, so drawing in order of creation would
        // give a different result.
        foreach (var (name, order) in new[] { ("Game", 0), ("Page", 980), ("Card", 950), ("Banner", 900) })
        {
            var canvas = UiBuilder.Canvas(name, order);
            UiBuilder.Image(name + "Image", canvas.Transform, Color.White);
        }

        Assert.Equal(["GameImage", "BannerImage", "CardImage", "PageImage"], ui.Ui.BuildDrawList().Commands.Select(c => c.Source.Name));
    }
}
