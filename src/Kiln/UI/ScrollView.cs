namespace Kiln.UI;

/// <summary>
/// A viewport over taller (or wider) content, moved by dragging and by the mouse wheel and kept inside its range.
/// Normalised positions run 0..1: vertical 1 is the top, horizontal 0 the left edge.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartOffset;
    private Vector2 _dragStartPointer;
    private bool _dragging;

    /// <summary>The element whose children are the items; its parent should be <see cref="Viewport"/>.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window (carries a <see cref="RectMask"/>).</summary>
    public RectTransform? Viewport { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public GameEvent<Vector2> OnValueChanged { get; private set; } = new();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            float range = Range().Y;
            return range <= 0 ? 1f : 1f - Math.Clamp(Offset().Y / range, 0f, 1f);
        }

        set => SetOffset(new Vector2(Offset().X, (1f - Math.Clamp(value, 0f, 1f)) * MathF.Max(0, Range().Y)));
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            float range = Range().X;
            return range <= 0 ? 0f : Math.Clamp(Offset().X / range, 0f, 1f);
        }

        set => SetOffset(new Vector2(Math.Clamp(value, 0f, 1f) * MathF.Max(0, Range().X), Offset().Y));
    }

    protected internal override void Awake()
    {
        Viewport ??= Transform as RectTransform;
    }

    // Content can grow or shrink under the view: keep it in range.
    protected internal override void Update()
    {
        if (!_dragging)
        {
            SetOffset(Offset());
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // From the press, so the content follows the finger exactly instead of lagging by the drag threshold.
        if (Viewport is null || Content is null || !Viewport.TryScreenToLocalPoint(eventData.PressPosition, out var local))
        {
            return;
        }

        _dragging = true;
        _dragStartPointer = local;
        _dragStartOffset = Offset();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Viewport is null || !Viewport.TryScreenToLocalPoint(eventData.Position, out var local))
        {
            return;
        }

        var moved = local - _dragStartPointer;
        // Dragging up shows what lies below: the offset from the top grows.
        SetOffset(new Vector2(_dragStartOffset.X - moved.X, _dragStartOffset.Y + moved.Y));
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        var offset = Offset();
        float amount = eventData.ScrollDelta.Y * ScrollSensitivity;
        if (Vertical)
        {
            offset.Y -= amount;
        }
        else if (Horizontal)
        {
            offset.X += amount;
        }

        SetOffset(offset);
    }

    /// <summary>Moves the content by <paramref name="down"/> canvas units (positive shows what lies below), kept inside its range.</summary>
    public void ScrollBy(float down)
    {
        var offset = Offset();
        SetOffset(Vertical ? offset with { Y = offset.Y + down } : offset with { X = offset.X + down });
    }

    /// <summary>The view's share of the content's height (1 when it all fits), for a scroll bar's thumb.</summary>
    public float VisibleFraction
    {
        get
        {
            if (Content is null || Viewport is null || Content.Rect.Height <= 0)
            {
                return 1f;
            }

            return Math.Clamp(Viewport.Rect.Height / Content.Rect.Height, 0f, 1f);
        }
    }

    /// <summary>Scrolls so that an item of the content starts at the top of the view (or as near as the range allows).</summary>
    public void ScrollToTop(RectTransform item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Content is null || Viewport is null || Viewport.Rect.Height <= 0)
        {
            return;
        }

        var view = Viewport.ScreenRect;
        float scale = view.Height / Viewport.Rect.Height;
        float spacing = Content.SceneObject.GetComponent<VerticalLayoutGroup>()?.Spacing ?? 0f;
        ScrollBy(((view.YMax - item.ScreenRect.YMax) / scale) - spacing);
    }

    /// <summary>Scrolls the least distance that shows all of an item of the content (or as much as fits).</summary>
    public void ScrollIntoView(RectTransform item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Content is null || Viewport is null || Viewport.Rect.Width <= 0 || Viewport.Rect.Height <= 0)
        {
            return;
        }

        var view = Viewport.ScreenRect;
        var r = item.ScreenRect;
        var scale = new Vector2(view.Width / Viewport.Rect.Width, view.Height / Viewport.Rect.Height);
        var offset = Offset();
        if (Vertical)
        {
            offset.Y += r.YMax > view.YMax ? -(r.YMax - view.YMax) / scale.Y : r.YMin < view.YMin ? (view.YMin - r.YMin) / scale.Y : 0f;
        }

        if (Horizontal)
        {
            offset.X += r.XMin < view.XMin ? -(view.XMin - r.XMin) / scale.X : r.XMax > view.XMax ? (r.XMax - view.XMax) / scale.X : 0f;
        }

        SetOffset(offset);
    }

    /// <summary>How far the content is scrolled: x from the left edge, y down from the top, in canvas units.</summary>
    public Vector2 Offset()
    {
        if (Content is null || Viewport is null)
        {
            return Vector2.Zero;
        }

        var (contentLeft, contentTop) = ContentEdges();
        var view = Viewport.Rect;
        return new Vector2(view.XMin - contentLeft, contentTop - view.YMax);
    }

    private Vector2 Range()
    {
        if (Content is null || Viewport is null)
        {
            return Vector2.Zero;
        }

        var content = Content.Rect;
        var view = Viewport.Rect;
        return new Vector2(MathF.Max(0, content.Width - view.Width), MathF.Max(0, content.Height - view.Height));
    }

    private (float Left, float Top) ContentEdges()
    {
        var content = Content!.Rect;
        var pos = Content.LocalPosition;
        return (pos.X + content.XMin, pos.Y + content.YMax);
    }

    private void SetOffset(Vector2 offset)
    {
        if (Content is null || Viewport is null)
        {
            return;
        }

        var range = Range();
        var clamped = new Vector2(
            Horizontal ? Math.Clamp(offset.X, 0, range.X) : Offset().X,
            Vertical ? Math.Clamp(offset.Y, 0, range.Y) : Offset().Y);
        if (!Horizontal && !Vertical)
        {
            return;
        }

        var current = Offset();
        var change = clamped - current;
        if (MathF.Abs(change.X) < 1e-4f && MathF.Abs(change.Y) < 1e-4f)
        {
            return;
        }

        Content.AnchoredPosition += new Vector2(-change.X, change.Y);
        OnValueChanged.Invoke(NormalizedPosition);
    }
}
