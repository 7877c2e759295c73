/*
 * Checks moving a focus between buttons with keys, pad and stick, and pressing the focused one.
 * Most tests start from Grid, which builds six buttons, runs a frame so that the focus settles,
 * and hands back the fixture for the test to dispose. Press then plays a full press and release
 * over two frames, and FocusedName tells where the focus went. Later tests cover what may take the
 * focus away: unusable buttons, an alert, a canvas in front, a locked cursor.
 */
using Kiln.Input;
using Kiln.Rendering;
using Kiln.UI;

namespace Kiln.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class FocusNavigatorTests
{
    // A 3 × 2 grid of buttons, 200 × 80, 100 apart across and 120 apart down, around the screen centre:
    //   A B C
    //   D E F
    private static (UiFixture Ui, Dictionary<string, Button> Buttons, List<string> Clicks) Grid()
    {
        // Not disposed here: the caller takes it over, which is why each test using the grid
        // declares a using variable for it.
        var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var buttons = new Dictionary<string, Button>();
        var clicks = new List<string>();
        string[] names = ["A", "B", "C", "D", "E", "F"];
        // Made out of reading order, so the first focus cannot come from the order of creation.
        foreach (int i in new[] { 4, 2, 0, 5, 1, 3 })
        {
            // The index gives the place: column i % 3 and the upper row for i below 3. Index 5, F,
            // lands at (300, -60).
            var button = UiBuilder.Button(names[i], canvas.Transform, names[i], new Vector2(200, 80));
            ((RectTransform)button.Transform).AnchoredPosition = new Vector2(((i % 3) - 1) * 300, i < 3 ? 60 : -60);
            string name = names[i];
            button.OnClick.AddListener(() => clicks.Add(name));
            buttons[name] = button;
        }

        ui.Frame();
        return (ui, buttons, clicks);
    }

    private static void Press(UiFixture ui, Key key)
    {
        // One frame sees the key down and the next sees it up, so a second call with the same key
        // counts as a new press.
        ui.Host.Input.Press(key);
        ui.Frame();
        ui.Host.Input.Release(key);
        ui.Frame();
    }

    private static void Press(UiFixture ui, PadButton button)
    {
        ui.Host.Input.Pad.Press(button);
        ui.Frame();
        ui.Host.Input.Pad.Release(button);
        ui.Frame();
    }

    /// <summary>
    /// Null when nothing has the focus.
    /// </summary>
    private static string? FocusedName(UiFixture ui) => ui.Ui.Focus.Focused?.Name;

    [Fact]
    public void The_focus_starts_on_the_first_button_in_reading_order_and_is_ringed_in_the_draw_list()
    {
        var (ui, buttons, _) = Grid();
        using var _ui = ui;
        Assert.Equal("A", FocusedName(ui));

        var list = ui.Ui.BuildDrawList();
        Assert.Same(buttons["A"].SceneObject, list.Focused);
        var ring = list.FocusRing!.Value;
        var a = ((RectTransform)buttons["A"].Transform).ScreenRect;
        // The ring must lie strictly outside the button on all four sides, so that it does not
        // cover it.
        Assert.True(ring.XMin < a.XMin && ring.XMax > a.XMax && ring.YMin < a.YMin && ring.YMax > a.YMax, $"The ring {ring} should go round {a}.");
        // The ring is drawn last, over everything, in its own colour.
        Assert.Equal(FocusNavigator.RingColor, list.Quads.Last().Color);
    }

    [Theory]
    [InlineData("A", Key.RightArrow, "B")]
    [InlineData("B", Key.RightArrow, "C")]
    [InlineData("C", Key.RightArrow, "C")]
    [InlineData("A", Key.DownArrow, "D")]
    [InlineData("B", Key.DownArrow, "E")]
    [InlineData("E", Key.UpArrow, "B")]
    [InlineData("F", Key.LeftArrow, "E")]
    [InlineData("A", Key.UpArrow, "A")]
    public void Arrows_move_to_the_nearest_button_that_way_and_stop_at_the_edge(string from, Key key, string to)
    {
        var (ui, buttons, _) = Grid();
        using var _ui = ui;
        // Sets the focus directly, so each row tests a single move from a known button.
        ui.Ui.Focus.Focus(buttons[from]);
        Press(ui, key);
        Assert.Equal(to, FocusedName(ui));
    }

    [Theory]
    [InlineData(PadButton.DPadRight, "B")]
    [InlineData(PadButton.DPadDown, "D")]
    public void The_d_pad_moves_as_the_arrows_do(PadButton button, string to)
    {
        var (ui, _, _) = Grid();
        using var _ui = ui;
        Press(ui, button);
        Assert.Equal(to, FocusedName(ui));
    }

    [Fact]
    public void A_flick_of_the_stick_moves_once_until_it_comes_back()
    {
        var (ui, _, _) = Grid();
        using var _ui = ui;
        ui.Host.Input.Pad.LeftStick = new Vector2(0.9f, 0.1f);
        // Held over for ten frames, the stick still moves the focus by one button. Repeating would
        // have carried it on to C.
        ui.Frame(10);
        Assert.Equal("B", FocusedName(ui));
        ui.Host.Input.Pad.LeftStick = Vector2.Zero;
        // This frame sees the stick at rest, which is what lets the next flick count.
        ui.Frame();
        ui.Host.Input.Pad.LeftStick = new Vector2(0.9f, 0f);
        ui.Frame();
        Assert.Equal("C", FocusedName(ui));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(null)]
    public void Enter_or_A_clicks_the_focused_button_once(Key? key)
    {
        var (ui, buttons, clicks) = Grid();
        using var _ui = ui;
        ui.Ui.Focus.Focus(buttons["E"]);
        // A null key stands for the pad's A button, as the row can hold only a keyboard key.
        if (key is { } k)
        {
            Press(ui, k);
        }
        else
        {
            Press(ui, PadButton.A);
        }

        // Exactly one click, although Press runs one frame with the button down and another with
        // it up.
        Assert.Equal(["E"], clicks);
    }

    [Fact]
    public void Buttons_that_cannot_be_pressed_or_seen_are_passed_over()
    {
        var (ui, buttons, clicks) = Grid();
        using var _ui = ui;
        // Four ways to be unusable, one for each button: not interactable, inactive, fully
        // transparent, and closed to raycasts. That leaves E and F, and E comes first in reading
        // order.
        buttons["A"].Interactable = false;
        buttons["B"].SceneObject.SetActive(false);
        buttons["C"].SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        buttons["D"].SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Frame();
        Assert.Equal("E", FocusedName(ui));
        Press(ui, Key.UpArrow);
        Press(ui, Key.LeftArrow);
        // Up would lead to B and left to D. With both unusable, the focus stays where it is.
        Assert.Equal("E", FocusedName(ui));
        Press(ui, Key.RightArrow);
        Assert.Equal("F", FocusedName(ui));
        Assert.Empty(clicks);
    }

    [Fact]
    public void An_alert_over_the_screen_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        var (ui, buttons, clicks) = Grid();
        using var _ui = ui;
        ui.Ui.Focus.Focus(buttons["F"]);
        ui.Frame();

        // Made in a later frame on the same canvas, as the game's alerts are: a cover over everything and an OK.
        var canvas = buttons["A"].SceneObject.Parent!;
        // The cover is a later child of the same canvas, so it lies over the grid buttons without
        // having a canvas of its own.
        var cover = UiBuilder.Cover("Alert", canvas.Transform, new Color(0, 0, 0, 0.5f));
        var ok = UiBuilder.Button("OK", cover.Transform, "OK", new Vector2(200, 80));
        ((RectTransform)ok.Transform).AnchoredPosition = new Vector2(0, -250);
        ok.OnClick.AddListener(() => SceneObject.Destroy(cover.SceneObject));
        ui.Frame();
        Assert.Equal("OK", FocusedName(ui));
        Assert.Same(ok.SceneObject, ui.Ui.BuildDrawList().Focused);

        Press(ui, Key.UpArrow);
        // The grid lies above the OK button, so only being covered keeps its buttons from taking
        // the focus.
        Assert.Equal("OK", FocusedName(ui));
        Press(ui, PadButton.A);
        ui.Frame();
        // The focus goes back to F, where it was before the alert, and not to A, the first in
        // reading order.
        Assert.Equal("F", FocusedName(ui));
        // The press that closed the alert must not reach the button that gets the focus back.
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_topmost_canvas_with_buttons_holds_the_focus()
    {
        var (ui, _, _) = Grid();
        using var _ui = ui;
        var front = UiBuilder.Canvas("Front", sortOrder: 5);
        var corner = UiBuilder.Button("Corner", front.Transform, "Corner", new Vector2(100, 60));
        ((RectTransform)corner.Transform).AnchoredPosition = new Vector2(500, 300);
        ui.Frame();
        // Clearing the focus makes the next frame choose afresh, with the front canvas now in
        // place.
        ui.Ui.Focus.Focus(null);
        ui.Frame();
        Assert.Equal("Corner", FocusedName(ui));
        Press(ui, Key.DownArrow);
        Press(ui, Key.LeftArrow);
        // The grid lies below and to the left of Corner, but on a canvas behind, so the arrows do
        // not lead there.
        Assert.Equal("Corner", FocusedName(ui));
    }

    [Fact]
    public void Moving_down_a_list_scrolls_the_focused_row_into_sight()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var view = UiBuilder.ScrollView("List", canvas.Transform, new Vector2(400, 300), spacing: 0);
        // With no padding or spacing, the rows sit at exact multiples of 100, which the offset
        // checked at the end depends on.
        view.Content!.SceneObject.GetComponent<VerticalLayoutGroup>()!.Padding = default;
        var rows = new List<Button>();
        for (int i = 0; i < 8; i++)
        {
            var row = UiBuilder.Button($"Row{i}", view.Content, $"Row {i}", new Vector2(0, 100));
            rows.Add(row);
        }

        ui.Frame();
        Assert.Equal("Row0", FocusedName(ui));
        for (int i = 0; i < 5; i++)
        {
            Press(ui, Key.DownArrow);
        }

        Assert.Equal("Row5", FocusedName(ui));
        var shown = ((RectTransform)view.Viewport!).ScreenRect;
        var row5 = ((RectTransform)rows[5].Transform).ScreenRect;
        Assert.True(row5.YMin >= shown.YMin - 0.01f && row5.YMax <= shown.YMax + 0.01f, $"Row5 {row5} should be inside the view {shown}.");
        // Row5 covers 500 to 600 from the top of the content. A view 300 high shows its lower edge
        // with the least scrolling at 600 - 300 = 300.
        Assert.Equal(300f, view.Offset().Y, 2);
    }

    [Fact]
    public void While_play_holds_the_keys_there_is_no_focus_and_no_ring()
    {
        var (ui, _, clicks) = Grid();
        using var _ui = ui;
        // Suspending drops the focus altogether, so Enter has nothing to click.
        ui.Ui.Focus.Suspended = true;
        Press(ui, Key.Enter);
        Assert.Null(ui.Ui.Focus.Focused);
        Assert.Null(ui.Ui.BuildDrawList().FocusRing);

        ui.Ui.Focus.Suspended = false;
        // A locked cursor has the same effect on the ring and on clicks, even with the suspension
        // lifted.
        ui.Host.Engine.Input.CursorLocked = true;
        Press(ui, PadButton.A);
        Assert.Null(ui.Ui.BuildDrawList().FocusRing);
        Assert.Empty(clicks);

        ui.Host.Engine.Input.CursorLocked = false;
        ui.Frame();
        // The focus returns by itself one frame after the cursor is freed.
        Assert.Equal("A", FocusedName(ui));
    }
}
