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
        list.Add(new UiText(SceneObject, state.Clip, Text, LayoutLines(), PixelFontSize, FontStyle, color, box, Alignment));
    }
}
