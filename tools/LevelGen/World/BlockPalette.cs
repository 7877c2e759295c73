/*
 * Turns the block dictionary's JSON into a lookup from block name to id, layer and texture tiles.
 * Load reads the file and hands its text to Parse, which collects the kinds and passes them to the
 * private constructor; the name index is filled there and not changed afterwards. JSON keys and
 * block names are both matched without regard to case. A missing block list, block name or unknown
 * layer throws, while other absent fields fall back to defaults.
 */
using System.Text.Json;

namespace Cragstep.Tools.LevelGen.World;

/// <summary>
/// The game's block types by name. Levels name their blocks and the ids come from the dictionary the
/// game ships (Content/Blocks/blocks.json), so renumbering the dictionary never breaks a level.
/// </summary>
public sealed class BlockPalette
{
    /// <summary>Where the game keeps its dictionary, relative to the repository root.</summary>
    public const string DictionaryPath = "src/Cragstep.Game/Content/Blocks/blocks.json";

    private readonly Dictionary<string, BlockKind> _byName;

    private BlockPalette(IEnumerable<BlockKind> kinds, string source)
    {
        Kinds = [.. kinds];
        Source = source;
        _byName = new Dictionary<string, BlockKind>(StringComparer.OrdinalIgnoreCase);
        foreach (var kind in Kinds)
        {
            // TryAdd keeps the first of two kinds whose names differ at most in case; the later
            // one is still listed in Kinds but can't be reached by name.
            _byName.TryAdd(kind.Name, kind);
        }
    }

    /// <summary>Every type in palette order.</summary>
    public IReadOnlyList<BlockKind> Kinds { get; }

    /// <summary>Where the types were read from, for the report.</summary>
    public string Source { get; }

    public BlockKind this[string name] => _byName.TryGetValue(name, out var kind)
        ? kind
        : throw new KeyNotFoundException(
            $"The block dictionary ({Source}) has no block named \"{name}\"; known names: {string.Join(", ", Kinds.Select(k => k.Name))}. " +
            "Rename the block in the level series or add it to the dictionary.");

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>
    /// Scans in palette order, so the first kind wins when ids repeat, as with several entries that
    /// leave out their id and all get 0; null when none matches.
    /// </summary>
    public BlockKind? ById(short id) => Kinds.FirstOrDefault(k => k.Id == id);

    /// <summary>Reads the game's dictionary file.</summary>
    public static BlockPalette Load(string file) => File.Exists(file)
        ? Parse(File.ReadAllText(file), file)
        : throw new FileNotFoundException($"The block dictionary {file} is missing; levels take their block ids from it by name (pass --blocks <file> to use another).", file);

    public static BlockPalette Parse(string json, string source)
    {
        using var doc = JsonDocument.Parse(json);
        var list = Property(doc.RootElement, "blocksInfo")
            ?? throw new InvalidDataException($"{source}: no \"blocksInfo\" array.");
        var kinds = new List<BlockKind>();
        foreach (var item in list.EnumerateArray())
        {
            string name = Property(item, "blockName")?.GetString() ?? throw new InvalidDataException($"{source}: a block without \"blockName\".");
            short id = Property(item, "id")?.GetInt16() ?? 0;
            bool transparent = Property(item, "transparent")?.GetBoolean() ?? false;
            var layer = ReadLayer(Property(item, "chunkType"), source);
            var texture = Property(item, "blockTexture");
            // A missing blockTexture or face gives tile 0, and the side tile is read from the
            // front face.
            int Tile(string face) => texture is { } t && Property(t, face) is { } v ? v.GetInt32() : 0;
            kinds.Add(new BlockKind(name, id, layer, transparent, Tile("top"), Tile("front"), Tile("bottom")));
        }

        return new BlockPalette(kinds, source);
    }

    private static Layer ReadLayer(JsonElement? value, string source)
    {
        // Only an absent chunkType means Common; an explicit JSON null gets past this check,
        // reaches TryParse as a null string and throws.
        if (value is not { } v)
        {
            return Layer.Common;
        }

        if (v.ValueKind == JsonValueKind.Number)
        {
            // The enumeration's numbers: Common 0, Hurt 1, Finish 2, Checkpoint 3.
            return v.GetInt32() switch { 0 => Layer.Common, 1 => Layer.Hurt, 2 => Layer.Finish, 3 => Layer.Checkpoint, var n => throw new InvalidDataException($"{source}: unknown chunkType {n}.") };
        }

        return Enum.TryParse<Layer>(v.GetString(), ignoreCase: true, out var layer)
            ? layer
            : throw new InvalidDataException($"{source}: unknown chunkType \"{v.GetString()}\".");
    }

    private static JsonElement? Property(JsonElement element, string name)
    {
        // Returning null here makes a non-object look like a missing key, so a root that is an
        // array ends in the "blocksInfo" error above instead of an exception from EnumerateObject.
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        foreach (var p in element.EnumerateObject())
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return p.Value;
            }
        }

        return null;
    }
}
