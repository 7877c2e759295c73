using Kiln;
using Kiln.Rendering;

namespace Cubeweave;

/// <summary>The game's built-in block types and atlas, ready to hand to a terrain.</summary>
public static class BlockContent
{
    public const string AtlasResource = "Textures/atlas.png";

    /// <summary>Tiles per row and column of the built-in atlas.</summary>
    public const int AtlasTiling = 8;

    /// <summary>
    /// Pixels of the frame around each tile's picture in its atlas cell: the picture continued as if
    /// tiled, so sampling that strays over the edge of a tile (smaller mip levels, blending) stays in it.
    /// </summary>
    public const int AtlasGutterPixels = 16;

    private static BlockDictionary? _dictionary;
    private static Material? _material;

    internal static void ResetStatics()
    {
        _dictionary = null;
        _material = null;
    }

    /// <summary>The built-in dictionary, read once.</summary>
    public static BlockDictionary Dictionary => _dictionary ??= BlockDictionary.LoadBuiltIn();

    /// <summary>The atlas material: point-filtered, lit, with alpha cut-out so glass and leaves show through.</summary>
    public static Material Material => _material ??= new Material
    {
        Name = "Blocks",
        MainTexture = LoadAtlas(),
        AlphaCutout = true,
        Lit = true,
    };

    public static Texture2D LoadAtlas()
    {
        var bytes = Resources.LoadBytes(AtlasResource)
            ?? throw new InvalidOperationException($"The resource '{AtlasResource}' is missing: register the game assembly with Resources.Register first.");
        var atlas = Texture2D.Decode(bytes);
        atlas.Name = "Block atlas";
        atlas.FilterMode = FilterMode.Point;
        atlas.WrapMode = WrapMode.Repeat;
        atlas.MaxMipLevel = WholeTileMipLevel(atlas.Width);
        atlas.Apply();
        return atlas;
    }

    /// <summary>The inset, in tiles, that keeps the terrain's texture coordinates on the pictures inside the gutters.</summary>
    public static float UVPaddingFor(int atlasWidth) => AtlasGutterPixels / (float)(atlasWidth / AtlasTiling);

    /// <summary>
    /// The smallest mip level at which a tile's picture is still at least one texel across. Down to it a
    /// blended sample at a picture's edge reaches at most half a texel (the gutter's width) outwards, so
    /// it never takes colour from the next tile; one level further it would.
    /// </summary>
    public static int WholeTileMipLevel(int atlasWidth)
    {
        int picture = (atlasWidth / AtlasTiling) - (2 * AtlasGutterPixels);
        return picture < 1 ? 0 : System.Numerics.BitOperations.Log2((uint)Math.Min(picture, 2 * AtlasGutterPixels));
    }

    /// <summary>Gives a terrain the built-in dictionary, material and tiling.</summary>
    public static void Configure(VoxelTerrain terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        terrain.blockDictionary = Dictionary;
        terrain.material = Material;
        terrain.tiling = AtlasTiling;
        terrain.UVPadding = UVPaddingFor(Material.MainTexture!.Width);
    }
}
