using System.Numerics;
using Cubeweave;
using Kiln.Rendering;

namespace Cragstep.Edition.Look;

/// <summary>The window's icon: a grass block seen from above a corner, drawn from the block atlas's own tiles.</summary>
public static class GameIcon
{
    public const int Size = 64;

    /// <summary>The shading of the three faces seen, as the world's sun lights them: top, left, right.</summary>
    public static readonly float[] FaceLight = [1f, 0.8f, 0.62f];

    /// <summary>
    /// The icon from the built-in atlas and its first block (grass). The atlas is the one the terrain's material
    /// draws with, decoded once for both.
    /// </summary>
    public static Texture2D Create() => Create(BlockContent.Material.MainTexture!, BlockContent.Dictionary.blocksInfo![0], BlockContent.AtlasTiling);

    public static Texture2D Create(Texture2D atlas, BlockInfo block, int tiling)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(block);
        var icon = new Texture2D(Size, Size) { Name = "Game icon" };
        // The cube's corners on the icon, in pixels from the top left.
        var top = new Vector2(32f, 2f);
        var upperLeft = new Vector2(5f, 17.5f);
        var upperRight = new Vector2(59f, 17.5f);
        var centre = new Vector2(32f, 33f);
        var lowerLeft = new Vector2(5f, 47.5f);
        var bottom = new Vector2(32f, 63f);
        (Vector2 Origin, Vector2 U, Vector2 V, int Tile)[] faces =
        [
            (upperLeft, top - upperLeft, centre - upperLeft, block.blockTexture.top),
            (upperLeft, centre - upperLeft, lowerLeft - upperLeft, block.blockTexture.left),
            (centre, upperRight - centre, bottom - centre, block.blockTexture.right),
        ];
        for (int row = 0; row < Size; row++)
        {
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, row + 0.5f);
                var colour = new Color32(0, 0, 0, 0);
                for (int f = 0; f < faces.Length; f++)
                {
                    var (origin, u, v, tile) = faces[f];
                    if (Solve(p - origin, u, v) is { } at)
                    {
                        colour = Shade(TileTexel(atlas, tiling, tile, at), FaceLight[f]);
                        break;
                    }
                }

                icon.SetPixel(x, Size - 1 - row, colour);
            }
        }

        icon.Apply();
        return icon;
    }

    // The point's coordinates (0..1 each) along the face's two edges, or none outside the face.
    private static Vector2? Solve(Vector2 p, Vector2 u, Vector2 v)
    {
        float det = (u.X * v.Y) - (u.Y * v.X);
        float a = ((p.X * v.Y) - (p.Y * v.X)) / det;
        float b = ((u.X * p.Y) - (u.Y * p.X)) / det;
        return a is >= 0f and < 1f && b is >= 0f and < 1f ? new Vector2(a, b) : null;
    }

    // Tiles count from the atlas's top left, row by row; v runs down the tile.
    private static Color32 TileTexel(Texture2D atlas, int tiling, int tile, Vector2 at)
    {
        int side = atlas.Width / tiling;
        int x = ((tile % tiling) * side) + Math.Min(side - 1, (int)(at.X * side));
        int rowFromTop = ((tile / tiling) * side) + Math.Min(side - 1, (int)(at.Y * side));
        return atlas.GetPixel(x, atlas.Height - 1 - rowFromTop);
    }

    private static Color32 Shade(Color32 c, float light) =>
        new((byte)(c.R * light), (byte)(c.G * light), (byte)(c.B * light), 255);
}
