using StbImageWriteSharp;

namespace AtlasGen;

/// <summary>An RGBA picture with the few drawing helpers the tiles need.</summary>
internal sealed class Canvas(int width, int height)
{
    private readonly byte[] _rgba = new byte[width * height * 4];

    public int Width { get; } = width;

    public int Height { get; } = height;

    public void Set(int x, int y, Rgb c, byte alpha = 255)
    {
        int i = ((y * Width) + x) * 4;
        _rgba[i] = c.R8;
        _rgba[i + 1] = c.G8;
        _rgba[i + 2] = c.B8;
        _rgba[i + 3] = alpha;
    }

    public Rgb Get(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return new Rgb(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f);
    }

    public byte Alpha(int x, int y) => _rgba[(((y * Width) + x) * 4) + 3];

    public void Blit(Canvas tile, int left, int top)
    {
        for (int y = 0; y < tile.Height; y++)
        {
            for (int x = 0; x < tile.Width; x++)
            {
                Set(left + x, top + y, tile.Get(x, y), tile.Alpha(x, y));
            }
        }
    }

    /// <summary>
    /// Draws the tile with its left and top edge <paramref name="gutter"/> pixels in from (left, top) and fills
    /// a frame of that width around it by wrapping the tile, so the whole cell is one seamless patch.
    /// </summary>
    public void BlitWrapped(Canvas tile, int left, int top, int gutter)
    {
        int width = tile.Width + (2 * gutter);
        int height = tile.Height + (2 * gutter);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int sx = (((x - gutter) % tile.Width) + tile.Width) % tile.Width;
                int sy = (((y - gutter) % tile.Height) + tile.Height) % tile.Height;
                Set(left + x, top + y, tile.Get(sx, sy), tile.Alpha(sx, sy));
            }
        }
    }

    public byte[] EncodePng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(_rgba, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}

/// <summary>A colour with float channels in 0..1.</summary>
internal readonly record struct Rgb(float R, float G, float B)
{
    public static Rgb Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    public byte R8 => ToByte(R);

    public byte G8 => ToByte(G);

    public byte B8 => ToByte(B);

    public static Rgb operator *(Rgb c, float k) => new(c.R * k, c.G * k, c.B * k);

    public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
