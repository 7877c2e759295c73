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
            _byName.TryAdd(kind.Name, kind);
        }
    }

    /// <summary>Every type in palette order.</summary>
    public IReadOnlyList<BlockKind> Kinds { get; }

    /// <summary>Where the types were read from, for the report.</summary>
    public string Source { get; }

    public bool IsProvisional => Source == "provisional table";

    public BlockKind this[string name] => _byName.TryGetValue(name, out var kind)
        ? kind
        : throw new KeyNotFoundException(
            $"The block dictionary ({Source}) has no block named \"{name}\"; known names: {string.Join(", ", Kinds.Select(k => k.Name))}. " +
            "Rename the block in the level series or add it to the dictionary.");

    public bool Contains(string name) => _byName.ContainsKey(name);

    public BlockKind? ById(short id) => Kinds.FirstOrDefault(k => k.Id == id);

    /// <summary>Reads the dictionary file; with none there, falls back to the provisional table.</summary>
    public static BlockPalette Load(string? file)
    {
        if (file is null || !File.Exists(file))
        {
            return Provisional();
        }

        return Parse(File.ReadAllText(file), file);
    }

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
            int Tile(string face) => texture is { } t && Property(t, face) is { } v ? v.GetInt32() : 0;
            kinds.Add(new BlockKind(name, id, layer, transparent, Tile("top"), Tile("front"), Tile("bottom")));
        }

        return new BlockPalette(kinds, source);
    }

    private static Layer ReadLayer(JsonElement? value, string source)
    {
        if (value is not { } v)
        {
            return Layer.Common;
        }

        if (v.ValueKind == JsonValueKind.Number)
        {
            // The enumeration's numbers: Common 0, Hurt 1, Finish 2.
            return v.GetInt32() switch { 0 => Layer.Common, 1 => Layer.Hurt, 2 => Layer.Finish, var n => throw new InvalidDataException($"{source}: unknown chunkType {n}.") };
        }

        return Enum.TryParse<Layer>(v.GetString(), ignoreCase: true, out var layer)
            ? layer
            : throw new InvalidDataException($"{source}: unknown chunkType \"{v.GetString()}\".");
    }

    private static JsonElement? Property(JsonElement element, string name)
    {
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

    /// <summary>Stand-in used until the game's dictionary exists; the same names, so only ids can change.</summary>
    public static BlockPalette Provisional()
    {
        (string Name, Layer Layer, bool Transparent)[] table =
        [
            (Names.Grass, Layer.Common, false), (Names.Dirt, Layer.Common, false), (Names.Stone, Layer.Common, false),
            (Names.Cobblestone, Layer.Common, false), (Names.Brick, Layer.Common, false), (Names.Planks, Layer.Common, false),
            (Names.Log, Layer.Common, false), (Names.Sand, Layer.Common, false), (Names.Snow, Layer.Common, false),
            (Names.Ice, Layer.Common, false), (Names.Metal, Layer.Common, false), (Names.Marble, Layer.Common, false),
            (Names.Crate, Layer.Common, false), (Names.Obsidian, Layer.Common, false), (Names.MossyStone, Layer.Common, false),
            (Names.Glass, Layer.Common, true), (Names.Leaves, Layer.Common, true), (Names.Grate, Layer.Common, true),
            (Names.Lava, Layer.Hurt, false), (Names.Spikes, Layer.Hurt, false), (Names.ToxicSludge, Layer.Hurt, false),
            (Names.ElectricFloor, Layer.Hurt, false), (Names.FinishFlag, Layer.Finish, false), (Names.Goal, Layer.Finish, false),
        ];
        return new BlockPalette(table.Select((t, i) => new BlockKind(t.Name, (short)i, t.Layer, t.Transparent, i, i, i)), "provisional table");
    }
}
