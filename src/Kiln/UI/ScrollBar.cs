namespace Kiln.UI;

/// <summary>
/// A vertical scroll bar beside a <see cref="ScrollView"/>: its thumb shows which part of the content is in view
/// and how much of it; pressing or dragging on the track moves the view to that place.
/// </summary>
public sealed class ScrollBar : Component, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler
{
    private float _shownFraction = -1f, _shownPosition = -1f;

    public ScrollView? Target { get; set; }

    /// <summary>The bar's track; the thumb is its child, anchored to the top.</summary>
    public RectTransform? Track { get; set; }

    public RectTransform? Thumb { get; set; }

    /// <summary>The thumb never gets shorter than this, in canvas units, so it stays easy to grab.</summary>
    public float MinThumbHeight { get; set; } = 30f;

    protected internal override void Awake() => Track ??= Transform as RectTransform;

    protected internal override void Update()
    {
        if (Target is null || Track is null || Thumb is null)
        {
            return;
        }

        float fraction = Target.VisibleFraction;
        float position = Target.VerticalNormalizedPosition;
        if (fraction == _shownFraction && position == _shownPosition)
        {
            return;
        }

        _shownFraction = fraction;
        _shownPosition = position;
        Thumb.SceneObject.SetActive(fraction < 1f);
        float track = Track.Rect.Height;
        float thumb = MathF.Min(track, MathF.Max(MinThumbHeight, track * fraction));
        Thumb.SizeDelta = new Vector2(Thumb.SizeDelta.X, thumb);
        Thumb.AnchoredPosition = new Vector2(Thumb.AnchoredPosition.X, -(track - thumb) * (1f - position));
    }

    public void OnPointerDown(PointerEventData eventData) => MoveTo(eventData.Position);

    // The bar answers at once: no drag threshold to cross before the view follows.
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    private void MoveTo(Vector2 screen)
    {
        if (Target is null || Track is null || Thumb is null || !Track.TryScreenToLocalPoint(screen, out var local))
        {
            return;
        }

        var rect = Track.Rect;
        float free = rect.Height - Thumb.Rect.Height;
        if (free <= 0f)
        {
            return;
        }

        // The thumb's middle goes where the pointer is.
        float fromTop = rect.YMax - local.Y - (Thumb.Rect.Height * 0.5f);
        Target.VerticalNormalizedPosition = 1f - Math.Clamp(fromTop / free, 0f, 1f);
    }
}
