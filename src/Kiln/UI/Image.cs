/*
 * Emits one quad per visible element, cut to the inherited clip: the element's corners, shrunk
 * about their centre when the sprite's proportions are kept, with the sprite's texture or none.
 */
namespace Kiln.UI;

/// <summary>A coloured rectangle, or a sprite tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Shrinks the drawn sprite inside the element to keep its proportions.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Emit(UiDrawList list, in UiPaintState state)
    {
        var color = FinalColor(state);
        if (color.A <= 0)
        {
            return;
        }

        Corners(out var bl, out var tl, out var tr, out var br);
        // A sprite with no width or height fills the whole element, since its aspect would make
        // FitAspect divide by zero.
        if (PreserveAspect && Sprite is { } s && s.PixelRect.Width > 0 && s.PixelRect.Height > 0)
        {
            FitAspect(s.PixelRect.Width / s.PixelRect.Height, ref bl, ref tl, ref tr, ref br);
        }

        list.Add(Quad(state.Clip, Sprite?.Texture, bl, tl, tr, br, Sprite?.UvRect ?? new Rect(0, 0, 1, 1), color));
    }

    private static void FitAspect(float aspect, ref Vector2 bl, ref Vector2 tl, ref Vector2 tr, ref Vector2 br)
    {
        var right = br - bl;
        var up = tl - bl;
        float w = right.Length();
        float h = up.Length();
        if (w <= 0 || h <= 0)
        {
            return;
        }

        // In a 200 by 100 element, aspect 1 gives 100 by 100 and aspect 4 gives 200 by 50.
        float fitW = MathF.Min(w, h * aspect);
        float fitH = fitW / aspect;
        var centre = (bl + tr) * 0.5f;
        // Working along the element's own edges keeps a rotated image rotated.
        var halfRight = right / w * (fitW * 0.5f);
        var halfUp = up / h * (fitH * 0.5f);
        bl = centre - halfRight - halfUp;
        tl = centre - halfRight + halfUp;
        tr = centre + halfRight + halfUp;
        br = centre + halfRight - halfUp;
    }
}
