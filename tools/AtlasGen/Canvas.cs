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
