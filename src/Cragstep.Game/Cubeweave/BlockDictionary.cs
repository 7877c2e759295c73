using System.Text.Json;

namespace Cubeweave;

/// <summary>The block types a terrain can draw, in palette order.</summary>
public sealed class BlockDictionary
{
    /// <summary>The built-in dictionary's resource name.</summary>
    public const string BuiltInResource = "Blocks/blocks.json";

    public BlockInfo[]? blocksInfo;

    /// <summary>Reads a dictionary from its JSON text (property names in any letter case; layers by name).</summary>
    public static BlockDictionary FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize(json, BlockJsonContext.Default.BlockDictionary)
            ?? throw new JsonException("The block dictionary text holds no object.");
    }

    /// <summary>The dictionary embedded in the game.</summary>
    public static BlockDictionary LoadBuiltIn()
    {
        string text = Kiln.Resources.LoadText(BuiltInResource)
            ?? throw new InvalidOperationException($"The resource '{BuiltInResource}' is missing: register the game assembly with Resources.Register first.");
        return FromJson(text);
    }

    /// <summary>The first entry with this id, or null.</summary>
    public BlockInfo? Find(short id)
    {
        if (blocksInfo is null)
        {
            return null;
        }

        foreach (var info in blocksInfo)
        {
            if (info is not null && info.id == id)
            {
                return info;
            }
        }

        return null;
    }
}
