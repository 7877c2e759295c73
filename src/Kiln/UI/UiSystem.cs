using Kiln.Input;

namespace Kiln.UI;

/// <summary>
/// The UI of one engine: its canvases, the layout pass, the pointer events and the draw list.
/// The frame runs the layout and the events after the fixed steps, before the frame calls.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = [];

    // Kept from frame to frame so the per-frame layout, events and drawing allocate nothing.
    private readonly List<Canvas> _sorted = [];
    private readonly UiDrawList _frameList = new();

    public UiSystem()
    {
        EventSystem = new EventSystem(this);
        Focus = new FocusNavigator(this);
    }

    public EventSystem EventSystem { get; }

    /// <summary>The focus that keys and the gamepad move between buttons.</summary>
    public FocusNavigator Focus { get; }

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

    /// <summary>Whether any root canvas is drawn now.</summary>
    public bool HasCanvases => SortedCanvases().Count > 0;

    /// <summary>The same canvases as <see cref="Canvases"/>, in a list reused by the next call.</summary>
    internal List<Canvas> SortedCanvases()
    {
        _canvases.RemoveAll(static c => !c.IsAlive);
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (c.IsActiveAndEnabled && c.Transform.Parent is not RectTransform)
            {
                // Insertion keeps ties in creation order, like a stable sort; there are only a few canvases.
                int at = _sorted.Count;
                while (at > 0 && Before(c, _sorted[at - 1]))
                {
                    at--;
                }

                _sorted.Insert(at, c);
            }
        }

        return _sorted;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.SceneObject.CreationIndex < b.SceneObject.CreationIndex;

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
        Focus.Process(input, cursorLocked);
    }

    /// <summary>Fits canvases to the window and arranges layout groups, top down.</summary>
    public void Layout()
    {
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            canvases[i].Refresh();
            LayoutTree(canvases[i].SceneObject);
        }
    }

    private static void LayoutTree(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { Enabled: true } group)
            {
                group.Arrange();
            }
        }

        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && child.IsAlive)
            {
                LayoutTree(child);
            }
        }
    }

    /// <summary>
    /// What the canvases draw now, bottom first (runs the layout first); a list of its own. Under a group at zero
    /// opacity nothing is drawn, though it can still be hit where its groups let it.
    /// </summary>
    public UiDrawList BuildDrawList() => BuildDrawList(new UiDrawList());

    /// <summary>The frame's draw list: the same list every call, refilled, so drawing a frame allocates nothing.</summary>
    internal UiDrawList BuildFrameDrawList()
    {
        _frameList.Clear();
        return BuildDrawList(_frameList);
    }

    private UiDrawList BuildDrawList(UiDrawList list)
    {
        Layout();
        var painter = new Painter(list);
        Walk(ref painter);
        Focus.EmitRing(list);
        return list;
    }

    /// <summary>Every graphic the pointer can hit at a screen position, topmost first.</summary>
    public IReadOnlyList<RaycastResult> Raycast(Vector2 screenPoint)
    {
        var hits = new List<RaycastResult>();
        RaycastInto(screenPoint, hits);
        return hits;
    }

    /// <summary>Fills the list (cleared first) with what <see cref="Raycast"/> returns.</summary>
    internal void RaycastInto(Vector2 screenPoint, List<RaycastResult> hits)
    {
        hits.Clear();
        var finder = new HitFinder(screenPoint, hits);
        Walk(ref finder);
        hits.Reverse();
    }

    /// <summary>What a walk over the graphics does at each one.</summary>
    internal interface IGraphicVisitor
    {
        void Visit(Graphic graphic, in UiPaintState state);
    }

    private readonly struct Painter(UiDrawList list) : IGraphicVisitor
    {
        public void Visit(Graphic graphic, in UiPaintState state)
        {
            if (state.Alpha > 0f)
            {
                graphic.Emit(list, state);
            }
        }
    }

    private struct HitFinder(Vector2 screenPoint, List<RaycastResult> hits) : IGraphicVisitor
    {
        private int _order;

        public void Visit(Graphic graphic, in UiPaintState state)
        {
            _order++;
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
                hits.Add(new RaycastResult(graphic.SceneObject, graphic, screenPoint, _order));
            }
        }
    }

    // Canvases bottom first, each depth first in child order: later visits draw on top.
    internal void Walk<T>(ref T visitor) where T : struct, IGraphicVisitor
    {
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            Visit(canvases[i].SceneObject, new UiPaintState(1f, true, true, null), ref visitor);
        }
    }

    private static void Visit<T>(SceneObject o, UiPaintState state, ref T visit) where T : struct, IGraphicVisitor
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
                visit.Visit(graphic, state);
            }
        }

        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, state, ref visit);
        }
    }
}

/// <summary>One hit of the pointer: the element, the graphic hit, where, and its drawing order (higher is on top).</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Vector2 ScreenPosition, int DrawOrder);
