using Kiln.Input;

namespace Kiln.UI;

/// <summary>
/// The UI of one engine: its canvases, the layout pass, the pointer events and the draw list.
/// The frame runs the layout and the events after the fixed steps, before the frame calls.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = [];

    public UiSystem() => EventSystem = new EventSystem(this);

    public EventSystem EventSystem { get; }

    /// <summary>The UI of an engine, made on first use.</summary>
    public static UiSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService<UiSystem>();
    }

    /// <summary>The enabled root canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            _canvases.RemoveAll(static c => !c.IsAlive);
            return [.. _canvases
                .Where(static c => c.IsActiveAndEnabled && c.Transform.Parent is not RectTransform)
                .OrderBy(static c => c.SortOrder)
                .ThenBy(static c => c.SceneObject.CreationIndex)];
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void RunFrame(InputState input, bool cursorLocked)
    {
        Layout();
        EventSystem.Process(input, cursorLocked);
    }

    /// <summary>Fits canvases to the window and arranges layout groups, top down.</summary>
    public void Layout()
    {
        foreach (var canvas in Canvases)
        {
            canvas.Refresh();
            LayoutTree(canvas.SceneObject);
        }
    }

    private static void LayoutTree(SceneObject o)
    {
        foreach (var group in o.GetComponents<LayoutGroup>())
        {
            if (group.Enabled)
            {
                group.Arrange();
            }
        }

        foreach (var child in o.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf && child.SceneObject.IsAlive)
            {
                LayoutTree(child.SceneObject);
            }
        }
    }

    /// <summary>What the canvases draw now, bottom first (runs the layout first).</summary>
    public UiDrawList BuildDrawList()
    {
        Layout();
        var list = new UiDrawList();
        Walk((graphic, state) => graphic.Emit(list, state));
        return list;
    }

    /// <summary>Every graphic the pointer can hit at a screen position, topmost first.</summary>
    public IReadOnlyList<RaycastResult> Raycast(Vector2 screenPoint)
    {
        var hits = new List<RaycastResult>();
        int order = 0;
        Walk((graphic, state) =>
        {
            order++;
            if (!graphic.RaycastTarget || !state.BlocksRaycasts)
            {
                return;
            }

            if (state.Clip is { } clip && !clip.Contains(screenPoint))
            {
                return;
            }

            if (graphic.RectTransform.ContainsScreenPoint(screenPoint))
            {
                hits.Add(new RaycastResult(graphic.SceneObject, graphic, screenPoint, order));
            }
        });
        hits.Reverse();
        return hits;
    }

    // Canvases bottom first, each depth first in child order: later visits draw on top.
    internal void Walk(Action<Graphic, UiPaintState> visit)
    {
        foreach (var canvas in Canvases)
        {
            Visit(canvas.SceneObject, new UiPaintState(1f, true, true, null), visit);
        }
    }

    private static void Visit(SceneObject o, UiPaintState state, Action<Graphic, UiPaintState> visit)
    {
        if (!o.ActiveSelf || !o.IsAlive)
        {
            return;
        }

        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group && group.IsAlive)
            {
                state = group.IgnoreParentGroups
                    ? new UiPaintState(group.Alpha, group.BlocksRaycasts, group.Interactable, state.Clip)
                    : new UiPaintState(state.Alpha * group.Alpha, state.BlocksRaycasts && group.BlocksRaycasts, state.Interactable && group.Interactable, state.Clip);
            }
            else if (components[i] is RectMask { Enabled: true } mask && mask.IsAlive && o.Transform is RectTransform maskRect)
            {
                var r = maskRect.ScreenRect;
                state = state with { Clip = state.Clip is { } c ? c.Intersect(r) : r };
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } graphic && graphic.IsAlive && o.Transform is RectTransform)
            {
                visit(graphic, state);
            }
        }

        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, state, visit);
        }
    }
}

/// <summary>One hit of the pointer: the element, the graphic hit, where, and its drawing order (higher is on top).</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Vector2 ScreenPosition, int DrawOrder);
