using Kiln.Input;

namespace Kiln.UI;

/// <summary>
/// Turns the pointer into UI events. Each frame it finds the topmost element under the pointer (canvas sort order,
/// then hierarchy order) and sends pointer enter/exit, down, drag (begin, drag, end), up, click and scroll, and
/// select/deselect on presses. An event goes to the nearest object, from the one hit up through its parents, that
/// has an active handler for it. The mouse is the one pointer; its left button is the touch.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;
    private readonly List<SceneObject> _hovered = [];

    // Kept from frame to frame so that a pointer resting over the game allocates nothing.
    private readonly List<RaycastResult> _hits = [];
    private readonly List<SceneObject> _chain = [];
    private readonly List<SceneObject> _left = [];
    private readonly PointerEventData _hover = new();
    private PointerEventData? _press;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    internal EventSystem(UiSystem ui) => _ui = ui;

    /// <summary>The event system of the running engine, or null when none runs.</summary>
    public static EventSystem? Current => Engine.Current is { } engine ? UiSystem.For(engine).EventSystem : null;

    /// <summary>Pixels the pointer must travel while held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>The element under the pointer at the last processed frame, if any.</summary>
    public SceneObject? PointerOver { get; private set; }

    /// <summary>The element that would be hit at a screen position (topmost), or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        var hits = _ui.Raycast(screenPoint);
        return hits.Count > 0 ? hits[0].SceneObject : null;
    }

    /// <summary>Moves the selection: the old object gets deselect, the new one select.</summary>
    public void SetSelected(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (selected == CurrentSelected)
        {
            return;
        }

        var data = eventData ?? new BaseEventData();
        var old = CurrentSelected;
        CurrentSelected = selected;
        data.SelectedObject = selected;
        if (old is not null && old.IsAlive)
        {
            Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
        }

        if (selected is not null && selected.IsAlive)
        {
            Execute<ISelectHandler>(selected, h => h.OnSelect(data));
        }
    }

    internal void Process(InputState input, bool cursorLocked)
    {
        if (CurrentSelected is { } selected && (!selected.IsAlive || !selected.ActiveInHierarchy))
        {
            CurrentSelected = null;
        }

        if (cursorLocked)
        {
            // A captured cursor is the camera's, not a pointer: end what was going on and send nothing.
            CancelPress();
            UpdateHover(null, HoverData());
            PointerOver = null;
            _hasLastPosition = false;
            return;
        }

        var position = input.PointerPosition;
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;

        _ui.RaycastInto(position, _hits);
        RaycastResult? top = _hits.Count > 0 ? _hits[0] : null;
        var hit = top?.SceneObject;
        PointerOver = hit;

        var hoverData = _press ?? HoverData();
        hoverData.Position = position;
        hoverData.Delta = delta;
        hoverData.PointerCurrentRaycast = top;
        UpdateHover(hit, hoverData);

        if (input.ButtonsPressed[(int)MouseButton.Left])
        {
            Press(position, top);
        }

        if (_press is { } press)
        {
            press.Position = position;
            press.Delta = delta;
            press.PointerCurrentRaycast = top;
            Drag(press, delta);
        }

        if (input.ButtonsReleased[(int)MouseButton.Left] && _press is not null)
        {
            Release(hit);
        }

        if (input.Wheel != 0 && hit is not null)
        {
            var scroll = new PointerEventData
            {
                Position = position,
                ScrollDelta = new Vector2(0, input.Wheel),
                PointerCurrentRaycast = top,
            };
            ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(scroll));
        }
    }

    private void Press(Vector2 position, RaycastResult? top)
    {
        CancelPress();
        var hit = top?.SceneObject;
        var data = new PointerEventData
        {
            Position = position,
            PressPosition = position,
            PointerCurrentRaycast = top,
            PointerPressRaycast = top,
            RawPointerPress = hit,
            EligibleForClick = true,
            PointerEnter = hit,
        };
        _press = data;

        var selectable = hit is null ? null : GetEventHandler<ISelectHandler>(hit);
        if (selectable != CurrentSelected)
        {
            SetSelected(selectable, data);
        }

        if (hit is null)
        {
            return;
        }

        var pressed = ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
        data.PointerPress = pressed ?? GetEventHandler<IPointerClickHandler>(hit);
        data.PointerDrag = GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag is { } drag)
        {
            Execute<IInitializePotentialDragHandler>(drag, h => h.OnInitializePotentialDrag(data));
        }
    }

    private void Drag(PointerEventData data, Vector2 delta)
    {
        if (data.PointerDrag is not { } drag || !drag.IsAlive || !drag.ActiveInHierarchy)
        {
            return;
        }

        if (!data.Dragging)
        {
            float travelled = Vector2.Distance(data.Position, data.PressPosition);
            if (data.UseDragThreshold ? travelled < DragThreshold : travelled == 0f)
            {
                return;
            }

            // Dragging away from a press that is not the drag target cancels that press (no click).
            if (data.PointerPress is { } press && press != drag)
            {
                Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }

            data.Dragging = true;
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            Execute<IDragHandler>(drag, h => h.OnDrag(data));
            return;
        }

        if (delta != Vector2.Zero)
        {
            Execute<IDragHandler>(drag, h => h.OnDrag(data));
        }
    }

    private void Release(SceneObject? hit)
    {
        var data = _press!;
        _press = null;
        if (data.PointerPress is { } press && press.IsAlive)
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            var clickTarget = hit is null ? null : GetEventHandler<IPointerClickHandler>(hit);
            if (data.EligibleForClick && clickTarget == press)
            {
                data.ClickCount++;
                Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
            }
        }

        if (data.Dragging && data.PointerDrag is { } drag && drag.IsAlive)
        {
            Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        }

        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    // Ends a press without a click (a new press, or the cursor being captured).
    private void CancelPress()
    {
        if (_press is null)
        {
            return;
        }

        var data = _press;
        data.EligibleForClick = false;
        Release(null);
    }

    // The event data of hovering without a press: one object, cleared for each frame's use.
    private PointerEventData HoverData()
    {
        var data = _hover;
        data.Position = data.Delta = data.PressPosition = data.ScrollDelta = Vector2.Zero;
        data.PointerCurrentRaycast = data.PointerPressRaycast = null;
        data.PointerEnter = data.PointerPress = data.RawPointerPress = data.PointerDrag = null;
        data.EligibleForClick = data.Dragging = false;
        data.ClickCount = 0;
        data.SelectedObject = null;
        return data;
    }

    private bool AllHovered(List<SceneObject> chain)
    {
        foreach (var o in chain)
        {
            if (!_hovered.Contains(o))
            {
                return false;
            }
        }

        return true;
    }

    // Handlers may keep what they are sent: the frame's scratch hover data goes out as a copy of its own.
    private PointerEventData Handed(PointerEventData data) => !ReferenceEquals(data, _hover) ? data : new PointerEventData
    {
        Position = data.Position,
        Delta = data.Delta,
        PointerCurrentRaycast = data.PointerCurrentRaycast,
    };

    private void UpdateHover(SceneObject? hit, PointerEventData data)
    {
        var chain = _chain;
        chain.Clear();
        for (var o = hit; o is not null; o = o.Parent)
        {
            chain.Add(o);
        }

        _left.Clear();
        foreach (var old in _hovered)
        {
            if (!chain.Contains(old))
            {
                _left.Add(old);
            }
        }

        if (_left.Count > 0 || !AllHovered(chain))
        {
            data = Handed(data);
        }

        foreach (var old in _left)
        {
            _hovered.Remove(old);
            if (old.IsAlive)
            {
                Execute<IPointerExitHandler, PointerEventData>(old, data, static (h, d) => h.OnPointerExit(d));
            }
        }

        data.PointerEnter = hit;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (!_hovered.Contains(chain[i]))
            {
                _hovered.Add(chain[i]);
                Execute<IPointerEnterHandler, PointerEventData>(chain[i], data, static (h, d) => h.OnPointerEnter(d));
            }
        }
    }

    /// <summary>Sends an event to the handlers on one object; true when at least one took it.</summary>
    public static bool Execute<T>(SceneObject target, Action<T> send) where T : class, IEventHandler
    {
        ArgumentNullException.ThrowIfNull(send);
        return Execute<T, Action<T>>(target, send, static (h, s) => s(h));
    }

    /// <summary>The same with the event's data passed along, so a static callback needs no closure.</summary>
    public static bool Execute<T, TData>(SceneObject target, TData data, Action<T, TData> send) where T : class, IEventHandler
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(send);
        bool any = false;
        foreach (var handler in target.GetComponents<T>())
        {
            if (handler is Component { IsActiveAndEnabled: true } component)
            {
                any = true;
                try
                {
                    send(handler, data);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, component);
                }
            }
        }

        return any;
    }

    /// <summary>The nearest object, from <paramref name="start"/> up through its parents, with an active handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject start) where T : class, IEventHandler
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            foreach (var handler in o.GetComponents<T>())
            {
                if (handler is Component { IsActiveAndEnabled: true })
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>Sends an event to the nearest handler up the parents; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject start, Action<T> send) where T : class, IEventHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is not null)
        {
            Execute(target, send);
        }

        return target;
    }
}
