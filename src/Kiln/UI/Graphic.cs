using Kiln.Rendering;

namespace Kiln.UI;

/// <summary>Something a canvas draws for an element; it can also be what the pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (an invisible element still can).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A colour multiplied in by the widget that owns this graphic (button states); white leaves it alone.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' needs a RectTransform to be drawn on a canvas: make its object with new SceneObject(name, parent, new RectTransform()).");

    /// <summary>Adds what this element draws, with the combined colour and clip of its place in the tree.</summary>
    internal abstract void Emit(UiDrawList list, in UiPaintState state);

    // The last command made, handed out again while nothing in it changes, so a still UI makes no garbage. One that
    // changes writes into the command before it instead, so an animated one makes none either; the command of the
    // frame before stays as it was.
    private UiQuad? _quad;
    private UiQuad? _previous;

    internal UiQuad Quad(Rect? clip, Texture2D? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Rect uv, Color color)
    {
        if (_quad is { } q && q.Clip == clip && q.Texture == texture && q.BottomLeft == bl && q.TopLeft == tl
            && q.TopRight == tr && q.BottomRight == br && q.Uv == uv && q.Color == color)
        {
            return q;
        }

        var next = _previous;
        if (next is null || !ReferenceEquals(next.Source, SceneObject))
        {
            next = new UiQuad(SceneObject, clip, texture, bl, tl, tr, br, uv, color);
        }
        else
        {
            next.Rewrite(clip, texture, bl, tl, tr, br, uv, color);
        }

        _previous = _quad;
        _quad = next;
        return next;
    }

    internal Color FinalColor(in UiPaintState state)
    {
        var c = Color * Tint;
        return c with { A = c.A * state.Alpha };
    }

    internal void Corners(out Vector2 bottomLeft, out Vector2 topLeft, out Vector2 topRight, out Vector2 bottomRight)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(c);
        bottomLeft = new Vector2(c[0].X, c[0].Y);
        topLeft = new Vector2(c[1].X, c[1].Y);
        topRight = new Vector2(c[2].X, c[2].Y);
        bottomRight = new Vector2(c[3].X, c[3].Y);
    }
}
