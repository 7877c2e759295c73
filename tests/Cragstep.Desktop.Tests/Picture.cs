using Kiln.Rendering;

namespace Cragstep.Desktop.Tests;

/// <summary>Counts over a screenshot, with rows counted from the top as in the image file.</summary>
public sealed class Picture(Texture2D texture)
{
    public int Width => texture.Width;

    public int Height => texture.Height;

    public static Picture Load(string path) => new(ImageCodec.Decode(File.ReadAllBytes(path)));

    public Color32 At(int x, int rowFromTop) => texture.Pixels[(rowFromTop * texture.Width) + x];

    public int DistinctColours() => texture.Pixels.Select(p => (p.R << 16) | (p.G << 8) | p.B).Distinct().Count();

    /// <summary>The share of pixels in the rectangle (left, top, width, height) that match.</summary>
    public double Share(Func<Color32, bool> match, int left, int top, int width, int height) =>
        (double)Count(match, left, top, width, height) / (width * height);

    public int Count(Func<Color32, bool> match, int left, int top, int width, int height)
    {
        int count = 0;
        for (int y = top; y < top + height; y++)
        {
            for (int x = left; x < left + width; x++)
            {
                if (match(At(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
