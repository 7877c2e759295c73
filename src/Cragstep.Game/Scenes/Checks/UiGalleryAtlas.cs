using Kiln.Rendering;

namespace Cragstep.Scenes.Checks;

/// <summary>An 8×8 atlas of plain tiles, 16 pixels each, whose colour says which tile it is (tiles numbered from the top-left).</summary>
public static class UiGalleryAtlas
{
    public const int Tiles = 8;
    public const int TileSize = 16;

    /// <summary>Red grows with the column, green with the row from the top; blue marks the tile as ours.</summary>
    public static Color32 ColourOf(int tile) => new((byte)(30 + ((tile % Tiles) * 30)), (byte)(30 + ((tile / Tiles) * 30)), 200);

    public static Texture2D Create()
    {
        var texture = new Texture2D(Tiles * TileSize, Tiles * TileSize) { Name = "GalleryAtlas", FilterMode = FilterMode.Point, WrapMode = WrapMode.Repeat };
        for (int row = 0; row < Tiles; row++)
        {
            for (int column = 0; column < Tiles; column++)
            {
                var colour = ColourOf((row * Tiles) + column);
                for (int y = 0; y < TileSize; y++)
                {
                    for (int x = 0; x < TileSize; x++)
                    {
                        // Pixels[] holds the top row first, so row 0 of the tiles is at the top of the picture.
                        texture.Pixels[(((row * TileSize) + y) * texture.Width) + (column * TileSize) + x] = colour;
                    }
                }
            }
        }

        texture.Apply();
        return texture;
    }
}
