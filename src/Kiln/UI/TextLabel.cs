using Kiln.Rendering;

namespace Kiln.UI;

/// <summary>Text drawn inside the element's rectangle with the game's font.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => Color = new Color(0.196f, 0.196f, 0.196f);

    public string Text { get; set; } = "";

    /// <summary>In canvas units; the canvas scale turns it into pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public FontStyle FontStyle { get; set; }

    public TextAlignment Alignment { get; set; }

    public HorizontalOverflow HorizontalOverflow { get; set; }

    public VerticalOverflow VerticalOverflow { get; set; }

    public float LineSpacing { get; set; } = 1f;

    /// <summary>The font size in screen pixels at the element's present scale.</summary>
    public float PixelFontSize => FontSize * MathF.Abs(Transform.LossyScale.Y);

    /// <summary>The lines as they would be drawn now, in screen pixels.</summary>
    public IReadOnlyList<UiTextLine> LayoutLines() =>
        TextLayout.Layout(Text ?? "", RectTransform.ScreenRect, PixelFontSize, FontStyle, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing);

    internal override void Emit(UiDrawList list, in UiPaintState state)
    {
        var color = FinalColor(state);
        if (color.A <= 0 || string.IsNullOrEmpty(Text))
        {
            return;
        }

        var box = RectTransform.ScreenRect;
        float fontSize = PixelFontSize;
        // Text laid out again only when something it depends on changed: a still label makes no garbage.
        if (_text is not { } t || t.Text != Text || t.Box != box || t.FontSize != fontSize
            || t.Style != FontStyle || t.Alignment != Alignment || _laidOut != (HorizontalOverflow, VerticalOverflow, LineSpacing))
        {
            _laidOut = (HorizontalOverflow, VerticalOverflow, LineSpacing);
            _text = Changed(state.Clip, box, fontSize, color);
        }
        else if (t.Clip != state.Clip || t.Color != color)
        {
            _text = t with { Clip = state.Clip, Color = color };
        }

        list.Add(_text);
    }

    // A one-line text that changes (a running clock) writes into the command of the frame before last and its own
    // line, so it makes no garbage either; the command of the frame before stays as it was.
    private UiText Changed(Rect? clip, Rect box, float fontSize, Color color)
    {
        string text = Text!;
        var spare = _previousText;
        if (!TextLayout.TryOneLine(text, box, fontSize, FontStyle, Alignment, HorizontalOverflow, LineSpacing, TextMeasuring.Current, out var line))
        {
            _previousText = _text;
            return new UiText(SceneObject, clip, text, LayoutLines(), fontSize, FontStyle, color, box, Alignment);
        }

        UiText next;
        if (spare is not null && spare.Lines is UiTextLine[] { Length: 1 } own && !ReferenceEquals(own, _text?.Lines))
        {
            own[0] = line;
            spare.Rewrite(clip, text, own, fontSize, FontStyle, color, box, Alignment);
            next = spare;
        }
        else
        {
            next = new UiText(SceneObject, clip, text, new[] { line }, fontSize, FontStyle, color, box, Alignment);
        }

        _previousText = _text;
        return next;
    }

    private UiText? _text;
    private UiText? _previousText;
    private (HorizontalOverflow, VerticalOverflow, float) _laidOut;
}
