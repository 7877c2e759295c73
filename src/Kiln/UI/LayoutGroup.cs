namespace Kiln.UI;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>Arranges the active children of its element; the frame runs it before events and drawing.</summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }

    /// <summary>Grows or shrinks the element's height to hold all its children (the content of a scroll view).</summary>
    public bool FitContentHeight { get; set; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Layout group '{Name}' needs a RectTransform.");

    /// <summary>Places the children now.</summary>
    public abstract void Arrange();

    // Refilled at every arrangement, so laying out a frame allocates nothing.
    private readonly List<RectTransform> _activeChildren = [];

    /// <summary>The children to place, in order; the list is reused by the next call.</summary>
    protected List<RectTransform> ActiveChildren()
    {
        var list = _activeChildren;
        list.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child is RectTransform rect && child.SceneObject.ActiveSelf && child.SceneObject.IsAlive)
            {
                list.Add(rect);
            }
        }

        return list;
    }

    protected void FitHeight(float height)
    {
        if (!FitContentHeight)
        {
            return;
        }

        var rect = RectTransform;
        float span = rect.Rect.Height - rect.SizeDelta.Y;
        var wanted = new Vector2(rect.SizeDelta.X, height - span);
        if (rect.SizeDelta != wanted)
        {
            rect.SizeDelta = wanted;
        }
    }

    // Children are anchored at the top-left so their places do not depend on the pivot or anchors they came with.
    protected static void PlaceChild(RectTransform child, float left, float top, float width, float height)
    {
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft || child.AnchorMax != topLeft)
        {
            child.AnchorMin = topLeft;
            child.AnchorMax = topLeft;
        }

        var size = new Vector2(width, height);
        if (child.SizeDelta != size)
        {
            child.SizeDelta = size;
        }

        var pivot = child.Pivot;
        var position = new Vector2(left + (pivot.X * width), -top - ((1 - pivot.Y) * height));
        if (child.AnchoredPosition != position)
        {
            child.AnchoredPosition = position;
        }
    }
}
