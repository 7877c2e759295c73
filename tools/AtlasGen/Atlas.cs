namespace AtlasGen;

/// <summary>
/// The block atlas: 8 × 8 cells of 64 × 64 pixels. Cell i holds the 32 × 32 picture of block type i in its
/// middle, framed by a 16-pixel gutter that continues the picture as if it tiled (every tile is seamless).
/// The terrain samples only the middle, so the smaller mip levels, which average a few pixels
/// together, blend a tile's edge with its own continuation rather than with the neighbouring tile.
/// </summary>
internal static class Atlas
{
    public const int Tile = 32;
    public const int Gutter = 16;
    public const int Cell = Tile + (2 * Gutter);
    public const int Tiling = 8;

    public static Canvas Build()
    {
        var atlas = new Canvas(Cell * Tiling, Cell * Tiling);
        var painters = Tiles.All();
        for (int i = 0; i < painters.Count; i++)
        {
            var tile = new Canvas(Tile, Tile);
            painters[i](tile, new Noise(1000 + (i * 7919), Tile));
            atlas.BlitWrapped(tile, i % Tiling * Cell, i / Tiling * Cell, Gutter);
        }

        return atlas;
    }
}
