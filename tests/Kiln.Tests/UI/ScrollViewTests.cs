/*
 * Checks the scroll range of a list whose rows are stacked by a vertical layout group. List builds
 * a 400 by 300 view with rows 100 high and runs a frame so the layout is done before a test reads
 * it. Five rows make 500 units of content and so 200 of scroll range, the number behind most
 * expectations here.
 */
using Kiln.UI;

namespace Kiln.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class ScrollViewTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it.
    /// </summary>
    private static (UiFixture Ui, ScrollView View) List(int items)
    {
        var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var view = UiBuilder.ScrollView("List", canvas.Transform, new Vector2(400, 300), spacing: 0);
        // Without padding or spacing the content height is exactly 100 times the row count.
        view.Content!.SceneObject.GetComponent<VerticalLayoutGroup>()!.Padding = default;
        for (int i = 0; i < items; i++)
        {
            UiBuilder.Text($"Row{i}", view.Content!, $"Row {i}").RectTransform.SizeDelta = new Vector2(0, 100);
        }

        ui.Frame();
        return (ui, view);
    }

    [Fact]
    public void The_layout_stacks_rows_from_the_top_and_fits_the_content_height()
    {
        var (ui, view) = List(5);
        using var _ = ui;
        Assert.Equal(500f, view.Content!.Rect.Height);
        var top = ((RectTransform)view.Content.Find("Row0")!).ScreenRect;
        var third = ((RectTransform)view.Content.Find("Row2")!).ScreenRect;
        // The view is centred in a 720 px high window, so its top is 360 + 150 = 510; the third
        // row starts two rows lower.
        Assert.Equal(510f, top.YMax, 3);
        Assert.Equal(310f, third.YMax, 3);
        Assert.Equal(400f, top.Width, 3);
    }

    /// <summary>
    /// The offset is (1 - position) * 200 after clamping the position to 0..1, so -3 acts like 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 200f)]
    [InlineData(0.5f, 100f)]
    [InlineData(-3f, 200f)]
    public void The_normalised_position_runs_from_the_top_to_the_bottom(float normalised, float offset)
    {
        var (ui, view) = List(5);
        using var _ = ui;
        view.VerticalNormalizedPosition = normalised;
        Assert.Equal(offset, view.Offset().Y, 3);
        Assert.Equal(Math.Clamp(normalised, 0, 1), view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_within_range()
    {
        var (ui, view) = List(5);
        using var _ = ui;
        // The pointer rests on the centre of the view, so the wheel is aimed at the list.
        ui.Host.Input.PointerPosition = new Vector2(640, 360);
        ui.Host.Input.Wheel = -2;
        ui.Frame();
        // Two notches down move 80 units, 40 a notch; the next 20 would reach 880 and stop at the
        // range's end of 200.
        Assert.Equal(80f, view.Offset().Y, 3);
        ui.Host.Input.Wheel = -20;
        ui.Frame();
        Assert.Equal(200f, view.Offset().Y, 3);
        ui.Host.Input.Wheel = 50;
        ui.Frame();
        Assert.Equal(1f, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_the_top()
    {
        var (ui, view) = List(2);
        using var _ = ui;
        // Two rows fill 200 of 300 units, leaving no range, so the request for the bottom has no
        // effect and the position reads 1.
        view.VerticalNormalizedPosition = 0;
        Assert.Equal(0f, view.Offset().Y);
        Assert.Equal(1f, view.VerticalNormalizedPosition);
    }
}
