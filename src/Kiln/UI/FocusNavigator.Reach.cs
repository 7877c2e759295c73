using Kiln.Rendering;

namespace Kiln.UI;

public sealed partial class FocusNavigator
{
    /// <summary>The ring's colours: a bright band with a dark edge, so it reads on light and dark screens alike.</summary>
    public static readonly Color RingColor = new(1f, 0.78f, 0.1f), RingEdgeColor = new(0.08f, 0.08f, 0.1f);

    private readonly List<RaycastResult> _hits = [];
    private bool _paused;

    /// <summary>The controls that can take the focus now: those of the topmost canvas that has any.</summary>
    public List<Component> Candidates()
    {
        var found = new List<Component>();
        var canvases = _ui.Canvases;
        for (int i = canvases.Count - 1; i >= 0 && found.Count == 0; i--)
        {
            Gather(canvases[i].SceneObject, found);
        }

        return found;
    }

    /// <summary>
    /// Whether a control can take the focus: interactable, shown, and what a click at its centre would reach (for an
    /// item scrolled out of its view: the view itself is reachable).
    /// </summary>
    public bool IsReachable(Component control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (!control.IsAlive || !control.IsActiveAndEnabled || control.Transform is not RectTransform rect || !Interactable(control))
        {
            return false;
        }

        var group = CanvasGroup.Evaluate(control.SceneObject);
        var screen = rect.ScreenRect;
        if (group.Alpha <= 0.01f || !group.BlocksRaycasts || screen.IsEmpty)
        {
            return false;
        }

        var centre = screen.Center;
        if (ClipOf(control.SceneObject) is { } clip && !clip.Contains(centre))
        {
            return ScrollViewOf(control.SceneObject) is { Viewport: { } viewport } scroll
                && ClipOf(viewport.SceneObject) is { } view && !view.IsEmpty
                && Hits(view.Center, scroll.SceneObject);
        }

        return Hits(centre, control.SceneObject);
    }

    private void Gather(SceneObject o, List<Component> found)
    {
        if (!o.ActiveSelf || !o.IsAlive)
        {
            return;
        }

        foreach (var component in o.ComponentList)
        {
            if (component is Button or TextInput && IsReachable(component))
            {
                found.Add(component);
                break;
            }
        }

        foreach (var child in o.Transform.Children)
        {
            Gather(child.SceneObject, found);
        }
    }

    private bool Hits(Vector2 point, SceneObject target)
    {
        // One list for every test, so a menu that only holds its focus makes no garbage.
        _ui.RaycastInto(point, _hits);
        return _hits.Count > 0 && _hits[0].SceneObject is var hit && (hit == target || hit.Transform.IsChildOf(target.Transform));
    }

    private static bool Interactable(Component control) => control switch
    {
        Button button => button.IsInteractable(),
        TextInput field => field.Interactable && CanvasGroup.Evaluate(field.SceneObject).Interactable,
        _ => false,
    };

    // The screen rectangle the masks above an object leave visible, or null when nothing clips it.
    private static Rect? ClipOf(SceneObject o)
    {
        Rect? clip = null;
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<RectMask>() is { Enabled: true } && p.Transform is RectTransform maskRect)
            {
                var r = maskRect.ScreenRect;
                clip = clip is { } c ? c.Intersect(r) : r;
            }
        }

        return clip;
    }

    private static ScrollView? ScrollViewOf(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } scroll)
            {
                return scroll;
            }
        }

        return null;
    }

    private static void ScrollIntoView(Component control)
    {
        if (control.Transform is RectTransform rect && ScrollViewOf(control.SceneObject) is { } scroll)
        {
            scroll.ScrollIntoView(rect);
        }
    }

    /// <summary>Adds the ring around the focused control on top of everything drawn.</summary>
    private readonly UiQuad?[] _ringBars = new UiQuad?[8];

    internal void EmitRing(UiDrawList list)
    {
        if (Suspended || _paused)
        {
            return;
        }

        // A screen can change between the events and the drawing; the ring must not stay on a covered control.
        Validate();
        if (_focused is not { Transform: RectTransform rect } focused)
        {
            return;
        }

        float scale = RootCanvas(focused.SceneObject)?.ScaleFactor ?? 1f;
        float band = MathF.Max(2f, 4f * scale), edge = MathF.Max(1f, 2f * scale);
        var inner = Grow(rect.ScreenRect, 2f * scale);
        var clip = ClipOf(focused.SceneObject) is { } c ? Grow(c, band + edge + (2f * scale)) : (Rect?)null;
        Frame(list, focused.SceneObject, clip, Grow(inner, band), edge, RingEdgeColor, 0);
        Frame(list, focused.SceneObject, clip, inner, band, RingColor, 4);
        list.FocusRing = inner;
        list.Focused = focused.SceneObject;
    }

    private static Canvas? RootCanvas(SceneObject o)
    {
        Canvas? canvas = null;
        for (var p = o; p is not null; p = p.Parent)
        {
            canvas = p.GetComponent<Canvas>() ?? canvas;
        }

        return canvas;
    }

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    // Four bars just outside the rectangle; the ring's eight bars are handed out again while they stay put, so a
    // still ring makes no garbage.
    private void Frame(UiDrawList list, SceneObject source, Rect? clip, Rect r, float width, Color color, int first)
    {
        Bar(list, first, source, clip, new Rect(r.X - width, r.YMax, r.Width + (2 * width), width), color);
        Bar(list, first + 1, source, clip, new Rect(r.X - width, r.Y - width, r.Width + (2 * width), width), color);
        Bar(list, first + 2, source, clip, new Rect(r.X - width, r.Y, width, r.Height), color);
        Bar(list, first + 3, source, clip, new Rect(r.XMax, r.Y, width, r.Height), color);
    }

    private void Bar(UiDrawList list, int slot, SceneObject source, Rect? clip, Rect r, Color color)
    {
        Vector2 bl = r.Min, tl = new(r.X, r.YMax), tr = r.Max, br = new(r.XMax, r.Y);
        var quad = _ringBars[slot];
        if (quad is null || quad.Source != source || quad.Clip != clip || quad.BottomLeft != bl || quad.TopLeft != tl
            || quad.TopRight != tr || quad.BottomRight != br || quad.Color != color)
        {
            _ringBars[slot] = quad = new UiQuad(source, clip, null, bl, tl, tr, br, new Rect(0, 0, 1, 1), color);
        }

        list.Add(quad);
    }
}
