/*
 * Loads the block atlas and the built-in dictionary, builds the atlas's mip levels, and splits the
 * tiles into those on hazard blocks and those on other blocks. One test compares average tile
 * colours at the smallest level by their distance in Lab space, and the other looks for red and
 * yellow texels at each level where a tile's picture is still at least four texels across. Both
 * read a tile through TileTexels, which leaves out its gutter.
 */
using Cubeweave;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.Cubeweave;

/// <summary>
/// Hazard blocks must read as hazards from any distance: far away the terrain samples the atlas's smaller
/// mip levels, where a tile's stripes and shapes melt into its average colour.
/// </summary>
public sealed class HazardTileColourTests
{
    // CIE76 ΔE between two sRGB colours; about 2 is just noticeable, past 25 two colours are plainly different.
    private const double PlainlyDifferent = 25;

    [Fact]
    public void Far_away_every_hazard_tile_is_plainly_another_colour_than_every_other_tile()
    {
        var (atlas, levels) = AtlasWithMips();
        var (hazards, others) = TilesByKind();
        int level = atlas.MaxMipLevel;
        // The list has no entry for the full-size picture, so mip level n is at index n - 1.
        var far = levels[level - 1];

        // Failures are gathered and reported together, so one run lists all the pairs that are too
        // close.
        var failures = new List<string>();
        foreach (int hazard in hazards)
        {
            var hazardColour = TileAverage(far, atlas.Width >> level, hazard, level);
            foreach (int other in others)
            {
                var otherColour = TileAverage(far, atlas.Width >> level, other, level);
                double distance = DeltaE(hazardColour, otherColour);
                if (distance < PlainlyDifferent)
                {
                    failures.Add($"hazard tile {hazard} {hazardColour} vs tile {other} {otherColour}: ΔE {distance:F1}");
                }
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Hazard_tiles_keep_both_red_and_yellow_down_to_four_texels_across()
    {
        var (atlas, levels) = AtlasWithMips();
        var (hazards, _) = TilesByKind();
        // A tile's picture is its atlas cell without the gutter on both sides.
        int picture = (atlas.Width / BlockContent.AtlasTiling) - (2 * BlockContent.AtlasGutterPixels);

        // A picture 64 texels wide, for example, is checked at levels 0 to 4, since 64 >> 4 is 4
        // and 64 >> 5 is only 2.
        for (int level = 0; picture >> level >= 4; level++)
        {
            var pixels = level == 0 ? atlas.Pixels : levels[level - 1];
            foreach (int hazard in hazards)
            {
                var texels = TileTexels(pixels, atlas.Width >> level, hazard, level).ToList();
                Assert.True(texels.Any(IsSignalRed), $"Hazard tile {hazard} has no red texel at mip level {level}.");
                Assert.True(texels.Any(IsSignalYellow), $"Hazard tile {hazard} has no yellow texel at mip level {level}.");
            }
        }
    }

    private static (Texture2D Atlas, List<Color32[]> Levels) AtlasWithMips()
    {
        Resources.Register(typeof(BlockContent).Assembly);
        var atlas = BlockContent.LoadAtlas();
        return (atlas, MipChain.Build(atlas.Pixels, atlas.Width, atlas.Height, atlas.MaxMipLevel));
    }

    private static (SortedSet<int> Hazards, SortedSet<int> Others) TilesByKind()
    {
        Resources.Register(typeof(BlockContent).Assembly);
        var infos = BlockDictionary.LoadBuiltIn().blocksInfo!;
        // Each block gives the tiles of its six faces, and the set drops those used more than
        // once.
        SortedSet<int> Faces(IEnumerable<BlockInfo> blocks) => [.. blocks.SelectMany(b => Enumerable.Range(0, 6).Select(b.blockTexture.TileOfFace))];
        var hazards = Faces(infos.Where(i => i.chunkType == ChunkType.Hurt));
        var others = Faces(infos.Where(i => i.chunkType != ChunkType.Hurt));
        // Without hazard tiles the loops in both tests would have nothing to check and would pass.
        Assert.NotEmpty(hazards);
        // A tile used by both kinds would be compared with itself and have distance 0, so this
        // reports that case more clearly.
        Assert.Empty(hazards.Intersect(others));
        return (hazards, others);
    }

    private static IEnumerable<Color32> TileTexels(Color32[] pixels, int width, int tile, int level)
    {
        // The width passed in is that of the mip level, so it is scaled back to full size before
        // the cell is worked out. With width 32, level 3 and a tiling of 4: 32 * 8 / 4 = 64, and
        // 64 >> 3 = 8 texels.
        int cell = (width * (1 << level) / BlockContent.AtlasTiling) >> level;
        // Rounds down, so at small levels the gutter can be 0 and the whole cell is read.
        int gutter = BlockContent.AtlasGutterPixels >> level;
        // Tiles are numbered row by row: with a tiling of 4, tile 6 is in column 2 of row 1.
        int left = (tile % BlockContent.AtlasTiling * cell) + gutter, top = (tile / BlockContent.AtlasTiling * cell) + gutter;
        for (int y = top; y < top + cell - (2 * gutter); y++)
        {
            for (int x = left; x < left + cell - (2 * gutter); x++)
            {
                yield return pixels[(y * width) + x];
            }
        }
    }

    /// <summary>
    /// Weights each texel by its alpha, so see-through texels don't pull the average towards their
    /// hidden colour. A tile with no visible texel gives all zeros, which also avoids dividing by
    /// zero.
    /// </summary>
    private static Color32 TileAverage(Color32[] pixels, int width, int tile, int level)
    {
        long r = 0, g = 0, b = 0, a = 0;
        foreach (var t in TileTexels(pixels, width, tile, level))
        {
            r += t.R * t.A;
            g += t.G * t.A;
            b += t.B * t.A;
            a += t.A;
        }

        return a == 0 ? new Color32(0, 0, 0, 0) : new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a));
    }

    private static (double Hue, double Saturation, double Value) Hsv(Color32 c)
    {
        double r = c.R / 255.0, g = c.G / 255.0, b = c.B / 255.0;
        double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), span = max - min;
        // Grey has no span and gets hue 0. When red is largest, adding 6 keeps the hue from going
        // negative: (255, 0, 51) gives -0.2 + 6 = 5.8, which is 348 degrees.
        double hue = span == 0 ? 0 : max == r ? 60 * ((((g - b) / span) % 6) + 6) % 360 : max == g ? 60 * (((b - r) / span) + 2) : 60 * (((r - g) / span) + 4);
        return (hue, max == 0 ? 0 : span / max, max);
    }

    private static bool IsSignalRed(Color32 c)
    {
        var (hue, saturation, value) = Hsv(c);
        // Red lies on both sides of hue 0, so either end of the circle counts.
        return (hue < 20 || hue > 340) && saturation > 0.6 && value > 0.45 && c.A > 128;
    }

    private static bool IsSignalYellow(Color32 c)
    {
        var (hue, saturation, value) = Hsv(c);
        // For example (255, 204, 0) has hue 48 with full saturation and value, so it counts as
        // yellow.
        return hue is > 38 and < 66 && saturation > 0.6 && value > 0.7 && c.A > 128;
    }

    /// <summary>
    /// The straight-line distance between the two colours in Lab space.
    /// </summary>
    private static double DeltaE(Color32 a, Color32 b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt(((l1 - l2) * (l1 - l2)) + ((a1 - a2) * (a1 - a2)) + ((b1 - b2) * (b1 - b2)));
    }

    private static (double L, double A, double B) Lab(Color32 c)
    {
        // Undoes the sRGB curve, because the matrix below needs linear light.
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        // Cube root for larger values and a straight line near black. The two meet at the limit
        // 216 / 24389, where both give 6 / 29.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : ((24389.0 / 27 * t) + 16) / 116;
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        // The divisors scale white to about 1 on each axis, so white comes out with L 100 and with
        // A and B close to 0.
        double x = ((0.4124 * r) + (0.3576 * g) + (0.1805 * b)) / 0.95047;
        double y = (0.2126 * r) + (0.7152 * g) + (0.0722 * b);
        double z = ((0.0193 * r) + (0.1192 * g) + (0.9505 * b)) / 1.08883;
        return ((116 * F(y)) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
