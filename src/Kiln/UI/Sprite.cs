using Kiln.Rendering;

namespace Kiln.UI;

/// <summary>A picture for images: a texture, or a rectangle of one (pixels, origin bottom-left).</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect pixelRect, string name)
    {
        Texture = texture;
        PixelRect = pixelRect;
        Name = name;
    }

    public Texture2D Texture { get; }

    public Rect PixelRect { get; }

    public string Name { get; set; }

    /// <summary>The rectangle in texture coordinates (0..1, v = 0 at the bottom).</summary>
    public Rect UvRect => new(PixelRect.X / Texture.Width, PixelRect.Y / Texture.Height, PixelRect.Width / Texture.Width, PixelRect.Height / Texture.Height);

    /// <summary>The whole texture.</summary>
    public static Sprite Create(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), texture.Name);
    }

    /// <summary>A rectangle of the texture in pixels, origin at the bottom-left.</summary>
    public static Sprite Create(Texture2D texture, Rect pixelRect)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, pixelRect, texture.Name);
    }
}
