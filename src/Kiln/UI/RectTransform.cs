using Kiln.Rendering;

namespace Kiln.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors (fractions of the
/// parent), a pivot (fraction of its own size), an anchored position (pivot offset from the anchor point) and a
/// size delta (size beyond the anchors' span). Units are canvas units; a root canvas maps them to screen pixels,
/// so world positions of UI elements are screen pixels (origin bottom-left, y up).
/// The local position always follows the anchors; writing a position (local or world) moves the anchored position.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _size = new(100, 100);
    private Vector3 _synced;
    private bool _syncing;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetField(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetField(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetField(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => SetField(ref _anchoredPosition, value);
    }

    /// <summary>The size beyond the span of the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetField(ref _sizeDelta, value);
    }

    /// <summary>The rectangle in this element's own units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = CanvasRoot() is { } canvas ? canvas.CanvasSize : _size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top), in canvas units.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Sync();
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), then places and sizes the element.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 anchoredPosition, Vector2 size)
    {
        _anchorMin = anchorAndPivot;
        _anchorMax = anchorAndPivot;
        _pivot = anchorAndPivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
        Sync();
    }

    /// <summary>The four corners in world space (screen pixels for overlay canvases): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Pass room for four corners.", nameof(corners));
        }

        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    /// <summary>The screen-pixel bounds of the element (axis-aligned around its corners).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The centre of the element in screen pixels (for tests that point at it).</summary>
    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>
    /// The point of this element's plane under a screen position. Overlay canvases need no camera; the parameter
    /// is there for callers that pass the camera of the pointer event.
    /// </summary>
    public bool TryScreenToWorldPoint(Vector2 screenPoint, out Vector3 worldPoint, Camera? camera = null)
    {
        _ = camera;
        var origin = new Vector3(screenPoint, 0);
        var normal = TransformDirection(Vector3.UnitZ);
        float along = Vector3.Dot(normal, Vector3.UnitZ);
        if (MathF.Abs(along) < 1e-6f)
        {
            worldPoint = default;
            return false;
        }

        float t = Vector3.Dot(Position - origin, normal) / along;
        worldPoint = origin + (Vector3.UnitZ * t);
        return true;
    }

    /// <summary>The screen position as a point in this element's own units, relative to its pivot.</summary>
    public bool TryScreenToLocalPoint(Vector2 screenPoint, out Vector2 localPoint, Camera? camera = null)
    {
        if (!TryScreenToWorldPoint(screenPoint, out var world, camera))
        {
            localPoint = default;
            return false;
        }

        var local = InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen position falls inside the element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        TryScreenToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    protected internal override Transform CloneEmpty() => new RectTransform();

    protected internal override void CopyLayoutFrom(Transform other)
    {
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
            _size = r._size;
            _synced = r._synced;
        }

        base.CopyLayoutFrom(other);
    }

    protected override void Changed()
    {
        base.Changed();
        if (_syncing)
        {
            return;
        }

        var local = LocalPosition;
        if (local.X != _synced.X || local.Y != _synced.Y)
        {
            // Someone placed the element directly: keep that place by moving the anchored position.
            _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(ParentRect());
            _synced = local;
        }

        Sync();
    }

    /// <summary>Recomputes the local position and size from the layout values, then does the same for the children.</summary>
    internal void Sync()
    {
        if (_syncing)
        {
            return;
        }

        _syncing = true;
        try
        {
            if (CanvasRoot() is { } canvas)
            {
                _size = canvas.CanvasSize;
                float scale = canvas.ScaleFactor;
                var screen = canvas.ScreenSize;
                var local = new Vector3(screen.X * _pivot.X, screen.Y * _pivot.Y, LocalPosition.Z);
                _synced = local;
                LocalPosition = local;
                LocalScale = new Vector3(scale, scale, 1);
            }
            else
            {
                var parent = ParentRect();
                _size = (parent.Size * (_anchorMax - _anchorMin)) + _sizeDelta;
                var pos = AnchorReference(parent) + _anchoredPosition;
                var local = new Vector3(pos, LocalPosition.Z);
                _synced = local;
                LocalPosition = local;
            }
        }
        finally
        {
            _syncing = false;
        }

        var children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            (children[i] as RectTransform)?.Sync();
        }
    }

    private Vector2 AnchorSpan() => ParentRect().Size * (_anchorMax - _anchorMin);

    // The point the anchored position is measured from: the pivot's place inside the anchors' span.
    private Vector2 AnchorReference(Rect parent)
    {
        var min = parent.Min + (_anchorMin * parent.Size);
        var max = parent.Min + (_anchorMax * parent.Size);
        return min + ((max - min) * _pivot);
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    // A root element that carries a canvas is sized and placed by it.
    private Canvas? CanvasRoot()
    {
        if (Parent is RectTransform || !IsBound)
        {
            return null;
        }

        return SceneObject.GetComponent<Canvas>();
    }

    private void SetField(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Sync();
    }
}
