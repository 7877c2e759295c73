using Kiln.Rendering;

namespace Kiln.UI;

/// <summary>
/// A texture shown through a rectangle of texture coordinates (v = 0 at the bottom). The texture is sampled with
/// wrapping, so rectangles below 0 or beyond 1 show the neighbouring tiles of an atlas.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Emit(UiDrawList list, in UiPaintState state)
    {
        var color = FinalColor(state);
        if (color.A <= 0)
        {
            return;
        }

        Corners(out var bl, out var tl, out var tr, out var br);
        list.Add(Quad(state.Clip, Texture, bl, tl, tr, br, UvRect, color));
    }

    /// <summary>The texel the texture rectangle shows at a point of the element (u, v in 0..1 across it), with wrapping.</summary>
    public Color32 SampleAt(float u, float v)
    {
        if (Texture is null)
        {
            return Color.ToColor32();
        }

        float tu = UvRect.X + (u * UvRect.Width);
        float tv = UvRect.Y + (v * UvRect.Height);
        tu -= MathF.Floor(tu);
        tv -= MathF.Floor(tv);
        int x = Math.Clamp((int)(tu * Texture.Width), 0, Texture.Width - 1);
        int y = Math.Clamp((int)(tv * Texture.Height), 0, Texture.Height - 1);
        return Texture.GetPixel(x, y);
    }
}
