/*
 * Checks how a canvas and the elements under it turn anchors, pivots, sizes and the window size
 * into screen pixels. Each test opens a UiFixture for a window, builds a canvas with UiBuilder and
 * compares the resulting scale, rectangles or points. The expected numbers rest on a reference
 * size of 1280 by 720, at which one canvas unit is one pixel, and on y growing upwards from the
 * bottom edge.
 */
using Kiln.Rendering;
using Kiln.UI;

namespace Kiln.Tests.UI;

/// <summary>
/// Screen size is static state shared by the tests, and xUnit does not run tests of one collection
/// in parallel with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RectTransformTests
{
    /// <summary>
    /// Match 0 follows the width ratio and 1 the height ratio. In the last row the ratios are 2 and
    /// 1, whose log2 values 1 and 0 average to 0.5, so the scale is 2^0.5 = 1.4142; a plain average
    /// would give 1.5.
    /// </summary>
    [Theory]
    // screen, match, expected scale
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(640, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421354f)]
    public void The_canvas_scale_blends_width_and_height_in_log_space(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture(width, height);
        var canvas = UiBuilder.Canvas("Canvas", matchWidthOrHeight: match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // No tolerance is passed here, so the rows state the scale to full float precision.
        Assert.Equal(new Vector2(width, height) / expected, canvas.CanvasSize);
    }

    /// <summary>
    /// At 700 by 750 the blended scale would be about 0.755 and leave 927 units of width, so the
    /// scale drops to 700 / 1280 = 0.547 and the height grows to 750 / 0.547 = 1371.43. At 2560 by
    /// 720 the blend of 1.414 already leaves more than 1280 units and stands.
    /// </summary>
    [Theory]
    // screen, expected canvas size: a narrow window keeps the reference width, a 16:9 or wider one scales as before
    [InlineData(700, 750, 1280f, 1371.43f)]
    [InlineData(320, 200, 1280f, 800f)]
    [InlineData(1280, 720, 1280f, 720f)]
    [InlineData(1920, 1080, 1280f, 720f)]
    [InlineData(2560, 720, 1810.19f, 509.12f)]
    public void A_canvas_that_keeps_the_reference_width_never_cuts_it_off_in_a_narrow_window(int width, int height, float canvasWidth, float canvasHeight)
    {
        using var ui = new UiFixture(width, height);
        var canvas = UiBuilder.Canvas("Canvas");
        canvas.KeepReferenceWidth = true;
        Assert.Equal(canvasWidth, canvas.CanvasSize.X, 1);
        Assert.Equal(canvasHeight, canvas.CanvasSize.Y, 1);
    }

    [Fact]
    public void Anchors_pivot_and_size_place_an_element_in_screen_pixels()
    {
        using var ui = new UiFixture(2560, 1440); // scale 2
        var canvas = UiBuilder.Canvas("Canvas");
        var panel = UiBuilder.Element("Panel", canvas.Transform);
        // Place puts the pivot at the anchor too: the panel's right edge, not its centre, ends up
        // 20 units (40 px) inside the canvas edge.
        panel.Place(new Vector2(1, 0), new Vector2(-20, 10), new Vector2(200, 100)); // bottom-right corner, inset

        var screen = panel.ScreenRect;
        Assert.Equal(new Rect(2560 - 40 - 400, 20, 400, 200), Round(screen));

        var stretched = UiBuilder.Element("Stretched", panel);
        // Insets are canvas units as well: 10 on every side is 20 px, taking 40 px off both the
        // 400 and the 200.
        stretched.Stretch(10, 10, 10, 10);
        Assert.Equal(new Rect(2560 - 40 - 400 + 20, 40, 360, 160), Round(stretched.ScreenRect));
    }

    [Fact]
    public void Children_follow_when_the_window_is_resized()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var bar = UiBuilder.Element("Bar", canvas.Transform);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        // With the anchors spread over the full width, SizeDelta.X is added to that span, so 0
        // means exactly as wide as the parent.
        bar.SizeDelta = new Vector2(0, 50);
        ui.Frame();
        Assert.Equal(new Rect(0, 670, 1280, 50), Round(bar.ScreenRect));

        Screen.Width = 2560;
        Screen.Height = 1440;
        ui.Frame();
        Assert.Equal(new Rect(0, 1340, 2560, 100), Round(bar.ScreenRect));
    }

    [Fact]
    public void Writing_a_world_position_moves_the_anchored_position_and_survives_relayout()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var knob = UiBuilder.Element("Knob", canvas.Transform);
        knob.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));

        knob.Position = new Vector3(740, 360, 0); // 100 px right of the centre
        Assert.Equal(new Vector2(100, 0), knob.AnchoredPosition);

        Screen.Width = 2560;
        Screen.Height = 1440;
        // The scale goes from 1 to 2, so the stored 100 units now stand for 200 px; a knob that
        // had kept its world position would still be at 740.
        ui.Frame();
        Assert.Equal(new Vector2(1280 + 200, 720), Round(knob.ScreenCenter));
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_position_takes_the_new_parents_layout()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var loose = UiBuilder.Element("Alert", null);
        // There is no parent to fill yet; the stretch takes effect through the canvas it joins
        // below.
        loose.Stretch();
        loose.SetParent(canvas.Transform, worldPositionStays: false);
        Assert.Equal(new Rect(0, 0, 1280, 720), Round(loose.ScreenRect));
    }

    [Fact]
    public void Reparenting_that_keeps_the_world_position_keeps_the_element_where_it_was_on_screen()
    {
        using var ui = new UiFixture(2560, 1440);
        var canvas = UiBuilder.Canvas("Canvas");
        var joystick = UiBuilder.Element("Joystick", canvas.Transform);
        joystick.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 200));
        var knob = UiBuilder.Element("Knob", canvas.Transform);
        knob.Place(new Vector2(0, 0), new Vector2(180, 170), new Vector2(60, 60));
        var before = knob.ScreenRect;

        knob.SetParent(joystick, worldPositionStays: true);
        Assert.Equal(Round(before), Round(knob.ScreenRect));
        // The joystick's lower left corner lies at (100, 100) units, so the offset becomes (180 -
        // 100, 170 - 100). It is in units, not the 160 by 140 px seen at scale 2.
        Assert.Equal(new Vector2(80, 70), Round(knob.AnchoredPosition));
    }

    [Fact]
    public void Copies_of_a_template_keep_its_layout()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var holder = UiBuilder.Element("Holder", canvas.Transform);
        holder.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(300, 300));
        var template = UiBuilder.Element("Item", null);
        template.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(50, 20));

        // The holder's top right corner is at (400, 400), and the copy hangs from it by the
        // template's own offset and size.
        var copy = (RectTransform)Instantiation.Instantiate(template.SceneObject, holder).Transform;
        Assert.Equal(template.AnchorMin, copy.AnchorMin);
        Assert.Equal(template.SizeDelta, copy.SizeDelta);
        Assert.Equal(new Rect(100 + 300 - 10 - 50, 100 + 300 - 10 - 20, 50, 20), Round(copy.ScreenRect));
    }

    [Fact]
    public void A_screen_point_maps_into_the_local_space_of_a_rotated_element()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var spinner = UiBuilder.Element("Spinner", canvas.Transform);
        spinner.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 20));
        spinner.LocalEulerAngles = new Vector3(0, 0, 90);

        Assert.True(spinner.TryScreenToLocalPoint(new Vector2(640, 400), out var local));
        // The point is 40 px above the centre, which lies along the element's long axis after the
        // quarter turn. The absolute value leaves the direction of rotation open.
        Assert.Equal(40f, MathF.Abs(local.X), 3);
        Assert.Equal(0f, local.Y, 3);
        Assert.True(spinner.ContainsScreenPoint(new Vector2(640, 400)));
        // This point is inside the unrotated 100 by 20 box but 40 px off the turned one's axis,
        // where the half thickness is 10.
        Assert.False(spinner.ContainsScreenPoint(new Vector2(680, 360)));
    }

    /// <summary>
    /// Rounds to hundredths, so float noise from scaling does not fail a comparison made without a
    /// tolerance.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
