/*
 * Checks how pointer input becomes UI events: which element is hit, which object up its parents
 * handles the event, and in what order the events arrive. Tests lay panels out around the screen
 * centre, drive the pointer through the fixture, then compare a log of "name:Event" strings or a
 * click count. Recorders can share one log, which shows the order across several objects. Groups,
 * scroll views, event triggers and a locked cursor are covered as cases that redirect or stop
 * events.
 */
using Kiln.Rendering;
using Kiln.UI;

namespace Kiln.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class EventSystemTests
{
    /// <summary>Records every event it gets, in order, as "name:Event".</summary>
    private sealed class Recorder : Component,
        IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
        ISelectHandler, IDeselectHandler
    {
        /// <summary>
        /// Settable so that several recorders can write to one list. The log then shows the order
        /// between objects, and also that nobody else got the event.
        /// </summary>
        public List<string> Log { get; set; } = [];

        public List<Vector2> DragPositions { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Log.Add($"{Name}:Down");

        public void OnPointerUp(PointerEventData eventData) => Log.Add($"{Name}:Up");

        public void OnPointerClick(PointerEventData eventData) => Log.Add($"{Name}:Click");

        public void OnBeginDrag(PointerEventData eventData) => Log.Add($"{Name}:BeginDrag");

        public void OnDrag(PointerEventData eventData)
        {
            Log.Add($"{Name}:Drag");
            // Stores the position as a value, so the list keeps each step even if the event data
            // changes later.
            DragPositions.Add(eventData.Position);
        }

        public void OnEndDrag(PointerEventData eventData) => Log.Add($"{Name}:EndDrag");

        public void OnSelect(BaseEventData eventData) => Log.Add($"{Name}:Select");

        public void OnDeselect(BaseEventData eventData) => Log.Add($"{Name}:Deselect");
    }

    /// <summary>
    /// The middle of a 1280 by 720 screen.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Sets the size only, so the panel stays centred on its parent. Half its width is then how far
    /// from the centre it can be hit, which the offsets in these tests rely on.
    /// </summary>
    private static Image Panel(string name, Transform parent, Vector2 size)
    {
        var image = UiBuilder.Image(name, parent, Color.White);
        image.RectTransform.SizeDelta = size;
        return image;
    }

    [Fact]
    public void The_topmost_element_is_the_last_drawn_higher_sort_order_first_then_hierarchy_order()
    {
        using var ui = new UiFixture();
        var front = UiBuilder.Canvas("Front", sortOrder: 5);
        var back = UiBuilder.Canvas("Back", sortOrder: 0);
        Panel("BackPanel", back.Transform, new Vector2(400, 400));
        var first = Panel("First", front.Transform, new Vector2(300, 300));
        Panel("Second", front.Transform, new Vector2(200, 200));
        Panel("ChildOfFirst", first.Transform, new Vector2(100, 100));
        ui.Frame();

        // Second was made after First (and First's child), so it is drawn over both.
        Assert.Equal("Second", ui.Events.HitTest(Centre)?.Name);
        // The raycast lists all hits from front to back: the later sibling, then the child before
        // its own parent, then the canvas with the lower sort order.
        Assert.Equal(["Second", "ChildOfFirst", "First", "BackPanel"], ui.Ui.Raycast(Centre).Select(h => h.SceneObject.Name));
        // 120 to the right is outside Second (half width 100) and ChildOfFirst (50), but inside
        // First (150).
        Assert.Equal("First", ui.Events.HitTest(Centre + new Vector2(120, 0))?.Name);
        // 170 is past First's edge at 150 but within BackPanel's 200.
        Assert.Equal("BackPanel", ui.Events.HitTest(Centre + new Vector2(170, 0))?.Name);
        Assert.Null(ui.Events.HitTest(new Vector2(5, 5)));

        // No frame runs between this and the next hit test, so a new sort order must count at
        // once.
        front.SortOrder = -1;
        Assert.Equal("BackPanel", ui.Events.HitTest(Centre)?.Name);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_parents()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var outer = Panel("Outer", canvas.Transform, new Vector2(400, 400));
        var outerRecorder = outer.SceneObject.AddComponent<Recorder>();
        var middle = Panel("Middle", outer.Transform, new Vector2(300, 300));
        var inner = Panel("Inner", middle.Transform, new Vector2(100, 100));
        var middleRecorder = middle.SceneObject.AddComponent<Recorder>();
        // With one shared log, the expected list also proves that Outer got nothing while Middle
        // handled the event.
        middleRecorder.Log = outerRecorder.Log;

        ui.Click(Centre);
        // Inner is what the pointer hits, but it has no handler, so its parent Middle gets the
        // events. Selection comes before the press.
        Assert.Equal(["Middle:Select", "Middle:Down", "Middle:Up", "Middle:Click"], outerRecorder.Log);

        // A disabled handler passes the event on to the next one up.
        outerRecorder.Log.Clear();
        middleRecorder.Enabled = false;
        ui.Click(Centre);
        // Middle was selected by the first click, yet no Middle:Deselect shows up, since its
        // recorder is disabled.
        Assert.Equal(["Outer:Select", "Outer:Down", "Outer:Up", "Outer:Click"], outerRecorder.Log);
        Assert.Equal("Inner", inner.Name);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_still_a_click()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var panel = Panel("Panel", canvas.Transform, new Vector2(300, 300));
        var recorder = panel.SceneObject.AddComponent<Recorder>();
        int clicks = 0;
        panel.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        ui.Host.Input.PointerPosition = Centre;
        // Both changes are queued before a single frame runs. Reading only the button's state at
        // the end of the frame would miss the click.
        ui.Host.Input.PressButton(Kiln.Input.MouseButton.Left).ReleaseButton(Kiln.Input.MouseButton.Left);
        ui.Frame();

        Assert.Equal(1, clicks);
        // The recorder and the button sit on the same object, and both get the click.
        Assert.Equal(["Panel:Select", "Panel:Down", "Panel:Up", "Panel:Click"], recorder.Log);
    }

    [Fact]
    public void A_canvas_group_that_does_not_receive_touches_lets_them_through_to_what_lies_below()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var below = Panel("Below", canvas.Transform, new Vector2(400, 400));
        var clicks = 0;
        below.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var overlay = Panel("Overlay", canvas.Transform, new Vector2(400, 400));
        var overlayButton = overlay.SceneObject.AddComponent<Button>();
        var overlayClicks = 0;
        overlayButton.OnClick.AddListener(() => overlayClicks++);
        var group = overlay.SceneObject.AddComponent<CanvasGroup>();

        ui.Click(Centre);
        // The overlay was made later and covers the same area, so it alone takes the first click.
        Assert.Equal((0, 1), (clicks, overlayClicks));

        group.BlocksRaycasts = false;
        ui.Click(Centre);
        // With raycasts off for its group, the overlay is skipped and the panel below gets the
        // click.
        Assert.Equal((1, 1), (clicks, overlayClicks));

        // Not interactable but still receiving touches: the overlay takes the touch and nothing happens.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        ui.Click(Centre);
        Assert.Equal((1, 1), (clicks, overlayClicks));
        Assert.Equal(ButtonColors.Default.Disabled, overlay.Tint);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_receives_touches_again()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var panel = Panel("Panel", canvas.Transform, new Vector2(400, 400));
        panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var island = Panel("Island", panel.Transform, new Vector2(100, 100));
        island.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        ui.Frame();

        // Island opts out of the panel's group and can be hit again, although its parent cannot.
        Assert.Equal("Island", ui.Events.HitTest(Centre)?.Name);
        // 150 is off Island (half width 50) but still over Panel (200), whose group lets the
        // pointer through.
        Assert.Null(ui.Events.HitTest(Centre + new Vector2(150, 0)));
    }

    [Fact]
    public void Drag_sends_begin_drag_and_end_in_order_and_release_elsewhere_is_no_click()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var pad = Panel("Pad", canvas.Transform, new Vector2(400, 400));
        var recorder = pad.SceneObject.AddComponent<Recorder>();

        ui.Down(Centre);
        ui.MoveTo(Centre + new Vector2(2, 0)); // under the threshold: no drag yet
        ui.MoveTo(Centre + new Vector2(30, 0));
        ui.MoveTo(Centre + new Vector2(300, 0)); // off the pad: the drag goes on
        ui.Up(Centre + new Vector2(300, 0));

        // The 2 unit move leaves no trace. The 30 unit move sends both BeginDrag and the first
        // Drag, and the move to 300, off the pad's edge at 200, still goes to the pad. Up comes
        // before EndDrag, and there is no Click.
        Assert.Equal(["Pad:Select", "Pad:Down", "Pad:BeginDrag", "Pad:Drag", "Pad:Drag", "Pad:Up", "Pad:EndDrag"], recorder.Log);
        Assert.Equal([Centre + new Vector2(30, 0), Centre + new Vector2(300, 0)], recorder.DragPositions);
    }

    [Fact]
    public void Dragging_a_button_inside_a_scroll_view_scrolls_and_cancels_the_click()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var view = UiBuilder.ScrollView("List", canvas.Transform, new Vector2(400, 300));
        var clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var item = UiBuilder.Button($"Item{i}", view.Content!, $"Item {i}", new Vector2(0, 80));
            item.OnClick.AddListener(() => clicks++);
        }

        // Runs a frame before the press point is read from the row's screen rectangle, so that the
        // list has been laid out.
        ui.Frame();
        var start = view.Content!.Find("Item1")!.SceneObject.Transform as RectTransform;
        var press = start!.ScreenCenter;
        ui.Down(press);
        ui.MoveTo(press + new Vector2(0, 60));
        ui.Up(press + new Vector2(0, 60));

        Assert.Equal(0, clicks);
        // The content follows the pointer one to one: 60 up gives an offset of 60.
        Assert.Equal(60f, view.Offset().Y, 2);
        Assert.True(view.VerticalNormalizedPosition < 1f);

        // The rows have moved under this point, but all of them count into the same variable, so
        // it does not matter which one is hit. It shows that a cancelled click does not block the
        // next.
        ui.Click(press);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressing_selects_the_nearest_selectable_and_pressing_empty_space_deselects()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var left = Panel("Left", canvas.Transform, new Vector2(100, 100));
        left.RectTransform.AnchoredPosition = new Vector2(-200, 0);
        var right = Panel("Right", canvas.Transform, new Vector2(100, 100));
        right.RectTransform.AnchoredPosition = new Vector2(200, 0);
        var log = left.SceneObject.AddComponent<Recorder>().Log;
        right.SceneObject.AddComponent<Recorder>().Log = log;
        ui.Frame();

        ui.Click(Centre - new Vector2(200, 0));
        ui.Click(Centre + new Vector2(200, 0));
        ui.Click(new Vector2(5, 5));

        // "elect" is the part that Select and Deselect share in the same case, so the filter keeps
        // both and drops the pointer events. The old object is deselected before the new one is
        // selected.
        Assert.Equal(["Left:Select", "Left:Deselect", "Right:Select", "Right:Deselect"], log.Where(e => e.Contains("elect", StringComparison.Ordinal)));
        Assert.Null(ui.Events.CurrentSelected);
    }

    [Fact]
    public void Event_trigger_entries_run_in_table_order_and_stop_the_event_from_going_up()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var parent = Panel("Parent", canvas.Transform, new Vector2(400, 400));
        var parentLog = parent.SceneObject.AddComponent<Recorder>().Log;
        var child = Panel("Child", parent.Transform, new Vector2(200, 200));
        var trigger = child.SceneObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // Writing the x position into the log shows that the handler gets the real pointer data:
        // 640 is the centre.
        trigger.Add(EventTriggerType.PointerDown, d => seen.Add($"down@{((PointerEventData)d).Position.X}"));
        trigger.Add(EventTriggerType.Drag, d => seen.Add("drag"));
        trigger.Add(EventTriggerType.PointerUp, d => seen.Add("up"));
        trigger.Add(EventTriggerType.PointerDown, d => seen.Add("down again"));

        ui.Down(Centre);
        ui.MoveTo(Centre + new Vector2(0, 20));
        ui.Up(Centre + new Vector2(0, 20));

        // Both PointerDown entries run for the one press, in the order they were added and not
        // merged.
        Assert.Equal(["down@640", "down again", "drag", "up"], seen);
        // The trigger has no entry for the start of a drag, yet the parent must not get that
        // either, since "Drag" also matches BeginDrag.
        Assert.DoesNotContain(parentLog, e => e.Contains("Down", StringComparison.Ordinal) || e.Contains("Drag", StringComparison.Ordinal));
    }

    [Fact]
    public void A_captured_cursor_sends_no_pointer_events()
    {
        using var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var clicks = 0;
        Panel("Button", canvas.Transform, new Vector2(400, 400)).SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Locking the cursor must stop the whole click. Unlocking it further down shows that the
        // same click on the same spot does count.
        ui.Host.Engine.Input.CursorLocked = true;
        ui.Click(Centre);
        Assert.Equal(0, clicks);

        ui.Host.Engine.Input.CursorLocked = false;
        ui.Click(Centre);
        Assert.Equal(1, clicks);
    }
}
