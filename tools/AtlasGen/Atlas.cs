namespace AtlasGen;

/// <summary>The block atlas: 8 × 8 tiles of 32 × 32 pixels. Tile i is the palette picture of block type i.</summary>
internal static class Atlas
{
    public const int Tile = 32;
    public const int Tiling = 8;

    public static Canvas Build()
    {
        var atlas = new Canvas(Tile * Tiling, Tile * Tiling);
        var painters = Tiles.All();
        for (int i = 0; i < painters.Count; i++)
        {
            var tile = new Canvas(Tile, Tile);
            painters[i](tile, new Noise(1000 + (i * 7919), Tile));
            atlas.Blit(tile, i % Tiling * Tile, i / Tiling * Tile);
        }

        return atlas;
    }
}
