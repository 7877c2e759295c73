namespace Kiln.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum WrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// An RGBA texture with pixel access. Pixels are stored row by row from the TOP row down (image order);
/// texture coordinates have v = 0 at the bottom, and the backend converts in one place.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public Texture2D(int width, int height, Color32[] pixels)
        : this(width, height)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException($"Expected {width * height} pixels for {width}x{height}, got {pixels.Length}.", nameof(pixels));
        }

        Pixels = pixels;
    }

    public string Name { get; set; } = "Texture";

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Row-major pixels, top row first. Call <see cref="Apply"/> after writing.</summary>
    public Color32[] Pixels { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public WrapMode WrapMode { get; set; } = WrapMode.Repeat;

    /// <summary>
    /// The smallest mip level the backend builds (level k is 2^k times smaller); 0 keeps the full-size
    /// picture only. An atlas caps this where one texel would start to cover two of its tiles.
    /// </summary>
    public int MaxMipLevel { get; set; }

    /// <summary>Changes when the pixels were applied; backends re-upload then.</summary>
    public int Version { get; private set; }

    /// <summary>Pixel at column x and row y counted from the bottom (the texture-coordinate convention).</summary>
    public Color32 GetPixel(int x, int y) => Pixels[((Height - 1 - y) * Width) + x];

    public void SetPixel(int x, int y, Color32 color) => Pixels[((Height - 1 - y) * Width) + x] = color;

    public void SetPixels(Color32[] pixels)
    {
        if (pixels.Length != Width * Height)
        {
            throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.", nameof(pixels));
        }

        Pixels = pixels;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    /// <summary>Marks the pixels as final so the backend uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] ToRgbaBytes()
    {
        var bytes = new byte[Pixels.Length * 4];
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Pixels[i];
            bytes[(i * 4) + 0] = p.R;
            bytes[(i * 4) + 1] = p.G;
            bytes[(i * 4) + 2] = p.B;
            bytes[(i * 4) + 3] = p.A;
        }

        return bytes;
    }

    public static Texture2D FromRgbaBytes(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        }

        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]);
        }

        return new Texture2D(width, height, pixels);
    }

    /// <summary>Encodes as JPEG (quality 1..100).</summary>
    public byte[] EncodeToJpg(int quality = 75) => ImageCodec.EncodeJpg(this, quality);

    /// <summary>Decodes PNG or JPEG bytes into a texture.</summary>
    public static Texture2D Decode(byte[] bytes) => ImageCodec.Decode(bytes);
}
