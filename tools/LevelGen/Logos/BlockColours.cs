/*
 * Gives each block kind a top and a side colour for drawing, with channels between 0 and 1. Load
 * averages the atlas tiles of every kind in the palette once; without an atlas the dictionary
 * stays empty, and Top and Side fall through to a colour chosen from the block's name. Source says
 * in words which of the two was used.
 */
using System.Numerics;
using Cragstep.Tools.LevelGen.World;
using StbImageSharp;

namespace Cragstep.Tools.LevelGen.Logos;

/// <summary>
/// A colour per block type and face, taken as the average of the type's atlas tiles (8 × 8 tiles)
/// when the atlas exists, else from a table of plain colours by name.
/// </summary>
public sealed class BlockColours
{
    private const int Tiling = 8;
    private readonly Dictionary<short, (Vector3 Top, Vector3 Side)> _byId = [];

    private BlockColours(string source) => Source = source;

    public string Source { get; }

    public Vector3 Top(BlockKind kind) => _byId.TryGetValue(kind.Id, out var c) ? c.Top : Fallback(kind.Name);

    /// <summary>
    /// Only the colour by name is darkened, as it is the same for both faces and the sides would
    /// otherwise look like the top; an atlas side has its own tile.
    /// </summary>
    public Vector3 Side(BlockKind kind) => _byId.TryGetValue(kind.Id, out var c) ? c.Side : Fallback(kind.Name) * 0.92f;

    public static BlockColours Load(BlockPalette palette, string? atlasPath)
    {
        if (atlasPath is null || !File.Exists(atlasPath))
        {
            return new BlockColours("colours by name (no atlas found)");
        }

        var image = ImageResult.FromMemory(File.ReadAllBytes(atlasPath), ColorComponents.RedGreenBlueAlpha);
        var colours = new BlockColours($"average tile colours of {Path.GetFileName(atlasPath)}");
        // Tiles are taken as square, with their size from the width alone: an atlas 256 pixels
        // wide has tiles of 32.
        int tile = image.Width / Tiling;
        Vector3 Average(int index)
        {
            // Tiles are numbered along the rows from the top left, so index 10 is column 2, row 1.
            int col = index % Tiling, row = index / Tiling;
            Vector3 sum = Vector3.Zero;
            float weight = 0;
            for (int y = row * tile; y < (row + 1) * tile && y < image.Height; y++)
            {
                for (int x = col * tile; x < (col + 1) * tile; x++)
                {
                    int i = ((y * image.Width) + x) * 4;
                    float a = image.Data[i + 3] / 255f;
                    // Weighted by alpha, so see-through pixels don't pull the average towards
                    // their hidden colour.
                    sum += new Vector3(image.Data[i], image.Data[i + 1], image.Data[i + 2]) / 255f * a;
                    weight += a;
                }
            }

            // A tile that is fully transparent or lies below the image has no weight; white is
            // returned instead of dividing by zero.
            return weight > 0 ? sum / weight : Vector3.One;
        }

        foreach (var kind in palette.Kinds)
        {
            colours._byId[kind.Id] = (Average(kind.TopTile), Average(kind.SideTile));
        }

        return colours;
    }

    /// <summary>
    /// The first match wins, so the order of the arms matters: "stone_brick" must come before
    /// "stone", and "stone" before "brick", while "sandstone" takes the stone colour. A name that
    /// matches nothing gets a colour from its length, the same on each run and with channels from
    /// 100 to 219; four letters give (128, 192, 144).
    /// </summary>
    private static Vector3 Fallback(string name) => name.ToLowerInvariant() switch
    {
        var n when n.Contains("grass", StringComparison.Ordinal) => Rgb(96, 168, 72),
        var n when n.Contains("dirt", StringComparison.Ordinal) => Rgb(134, 96, 67),
        var n when n.Contains("cobble", StringComparison.Ordinal) => Rgb(118, 118, 118),
        var n when n.Contains("stone_brick", StringComparison.Ordinal) || n.Contains("stonebrick", StringComparison.Ordinal) => Rgb(138, 138, 146),
        var n when n.Contains("stone", StringComparison.Ordinal) => Rgb(128, 128, 128),
        var n when n.Contains("plank", StringComparison.Ordinal) || n.Contains("wood", StringComparison.Ordinal) => Rgb(178, 138, 84),
        var n when n.Contains("log", StringComparison.Ordinal) => Rgb(104, 80, 50),
        var n when n.Contains("lea", StringComparison.Ordinal) => Rgb(58, 130, 48),
        var n when n.Contains("glass", StringComparison.Ordinal) => Rgb(200, 230, 240),
        var n when n.Contains("sand", StringComparison.Ordinal) => Rgb(222, 208, 150),
        var n when n.Contains("brick", StringComparison.Ordinal) => Rgb(160, 78, 62),
        var n when n.Contains("snow", StringComparison.Ordinal) => Rgb(240, 246, 250),
        var n when n.Contains("ice", StringComparison.Ordinal) => Rgb(150, 190, 240),
        var n when n.Contains("gravel", StringComparison.Ordinal) => Rgb(140, 130, 124),
        var n when n.Contains("gold", StringComparison.Ordinal) => Rgb(240, 200, 60),
        var n when n.Contains("lamp", StringComparison.Ordinal) || n.Contains("light", StringComparison.Ordinal) => Rgb(255, 230, 150),
        var n when n.Contains("red", StringComparison.Ordinal) => Rgb(180, 50, 50),
        var n when n.Contains("blue", StringComparison.Ordinal) => Rgb(60, 80, 180),
        var n when n.Contains("clay", StringComparison.Ordinal) => Rgb(170, 110, 90),
        var n when n.Contains("obsidian", StringComparison.Ordinal) => Rgb(40, 30, 60),
        var n when n.Contains("lava", StringComparison.Ordinal) => Rgb(230, 90, 20),
        var n when n.Contains("spike", StringComparison.Ordinal) => Rgb(120, 120, 130),
        var n when n.Contains("finish", StringComparison.Ordinal) => Rgb(120, 255, 160),
        var n => Rgb(100 + (n.Length * 37 % 120), 100 + (n.Length * 53 % 120), 100 + (n.Length * 71 % 120)),
    };

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
