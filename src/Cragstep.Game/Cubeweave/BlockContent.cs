using Kiln;
using Kiln.Rendering;

namespace Cubeweave;

/// <summary>The game's built-in block types and atlas, ready to hand to a terrain.</summary>
public static class BlockContent
{
    public const string AtlasResource = "Textures/atlas.png";

    /// <summary>Tiles per row and column of the built-in atlas.</summary>
    public const int AtlasTiling = 8;

    private static BlockDictionary? _dictionary;
    private static Material? _material;

    static BlockContent() => Statics.Register(nameof(BlockContent), () =>
    {
        _dictionary = null;
        _material = null;
    });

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
        atlas.Apply();
        return atlas;
    }

    /// <summary>Gives a terrain the built-in dictionary, material and tiling.</summary>
    public static void Configure(VoxelTerrain terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        terrain.blockDictionary = Dictionary;
        terrain.material = Material;
        terrain.tiling = AtlasTiling;
    }
}
