using System.Numerics;

namespace Cubeweave;

/// <summary>The atlas rule: tile n of a tiling × tiling grid, numbered row by row from the top-left.</summary>
public static class BlockAtlas
{
    /// <summary>
    /// The four texture coordinates (v = 0 at the bottom) of tile <paramref name="tile"/>: top-left,
    /// top-right, bottom-right, bottom-left, each moved inward by <paramref name="padding"/> tiles.
    /// Tiles outside the grid, or a tiling below 1, give four (0, 0).
    /// </summary>
    public static Vector2[] GetUVs(int tile, int tiling, float padding)
    {
        var uvs = new Vector2[4];
        GetUVs(tile, tiling, padding, uvs);
        return uvs;
    }

    public static void GetUVs(int tile, int tiling, float padding, Span<Vector2> into)
    {
        if (tiling < 1 || tile < 0 || tile >= tiling * tiling)
        {
            into[..4].Clear();
            return;
        }

        float t = tiling;
        float c = tile % tiling;
        float r = tile / tiling;
        float p = padding / t;
        float step = 1f / t;
        float left = (c / t) + p;
        float right = (step + (c / t)) - p;
        float top = 1f - (r / t) - p;
        float bottom = 1f - (step + (r / t)) + p;
        into[0] = new Vector2(left, top);
        into[1] = new Vector2(right, top);
        into[2] = new Vector2(right, bottom);
        into[3] = new Vector2(left, bottom);
    }
}
