namespace Kiln.Rendering;

/// <summary>The smaller copies of a picture that far-away surfaces are sampled from, so they do not shimmer.</summary>
public static class MipChain
{
    /// <summary>
    /// Levels 1 to <paramref name="maxLevel"/> of an RGBA picture (row-major, either row order), each the
    /// 2 × 2 box average of the one before; the chain stops early once a side would drop below one
    /// pixel or stop halving evenly. Colour is weighted by alpha so cut-out edges do not darken.
    /// </summary>
    public static List<Color32[]> Build(ReadOnlySpan<Color32> pixels, int width, int height, int maxLevel)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height)
        {
            throw new ArgumentException($"Expected {width * height} pixels for {width}x{height}, got {pixels.Length}.", nameof(pixels));
        }

        var levels = new List<Color32[]>();
        var current = pixels.ToArray();
        for (int level = 1; level <= maxLevel && width % 2 == 0 && height % 2 == 0; level++)
        {
            int w = width / 2, h = height / 2;
            var next = new Color32[w * h];
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    next[(y * w) + x] = Average(
                        current[(2 * y * width) + (2 * x)],
                        current[(2 * y * width) + (2 * x) + 1],
                        current[(((2 * y) + 1) * width) + (2 * x)],
                        current[(((2 * y) + 1) * width) + (2 * x) + 1]);
                }
            }

            levels.Add(next);
            current = next;
            width = w;
            height = h;
        }

        return levels;
    }

    private static Color32 Average(Color32 a, Color32 b, Color32 c, Color32 d)
    {
        int alpha = a.A + b.A + c.A + d.A;
        if (alpha == 0)
        {
            return new Color32((byte)((a.R + b.R + c.R + d.R + 2) / 4), (byte)((a.G + b.G + c.G + d.G + 2) / 4), (byte)((a.B + b.B + c.B + d.B + 2) / 4), 0);
        }

        int half = alpha / 2;
        return new Color32(
            (byte)(((a.R * a.A) + (b.R * b.A) + (c.R * c.A) + (d.R * d.A) + half) / alpha),
            (byte)(((a.G * a.A) + (b.G * b.A) + (c.G * c.A) + (d.G * d.A) + half) / alpha),
            (byte)(((a.B * a.A) + (b.B * b.A) + (c.B * c.A) + (d.B * d.A) + half) / alpha),
            (byte)((alpha + 2) / 4));
    }
}
