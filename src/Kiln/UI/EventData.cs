using Kiln.Input;

namespace Kiln.UI;

/// <summary>What every UI event carries.</summary>
public class BaseEventData
{
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    /// <summary>The selected object when the event was sent.</summary>
    public SceneObject? SelectedObject { get; internal set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

/// <summary>The pointer (the mouse; its left button is the touch). Positions are screen pixels, origin bottom-left, y up.</summary>
public sealed class PointerEventData : BaseEventData
{
    public MouseButton Button { get; internal set; } = MouseButton.Left;

    public Vector2 Position { get; internal set; }

    /// <summary>Motion since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches this frame (y; positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object that took the pointer down (and gets the pointer up).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object hit when the pointer went down, before looking up the parents for a handler.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    public SceneObject? PointerDrag { get; internal set; }

    public SceneObject? PointerEnter { get; internal set; }

    public RaycastResult? PointerCurrentRaycast { get; internal set; }

    public RaycastResult? PointerPressRaycast { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>
    /// Whether the drag waits for the pointer to travel <see cref="EventSystem.DragThreshold"/> first. A control that
    /// follows the finger from the first pixel (a stick, a look pad) turns it off on the potential-drag event.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool EligibleForClick { get; internal set; }

    public int ClickCount { get; internal set; }
}
