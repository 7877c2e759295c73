using System.Text.Json;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Menus;

/// <summary>
/// The built-in levels as the game's data describes them (Content/Levels/levels.json): every entry with its
/// next-level link, the list the selection screen shows and the levels open from the first run.
/// </summary>
public sealed class LevelCatalogue
{
    public const string CatalogueResource = "Levels/levels.json";

    private static LevelCatalogue? _builtIn;

    internal static void ResetStatics() => _builtIn = null;

    private LevelCatalogue(LevelInfo[] all, LevelsBundle bundle, LevelInfo[] firstInitLevels)
    {
        All = all;
        Bundle = bundle;
        FirstInitLevels = firstInitLevels;
    }

    /// <summary>Every entry, the terminal one included, in file order.</summary>
    public IReadOnlyList<LevelInfo> All { get; }

    public LevelsBundle Bundle { get; }

    public LevelInfo[] FirstInitLevels { get; }

    /// <summary>The game's own catalogue, read once from the embedded resources.</summary>
    public static LevelCatalogue BuiltIn => _builtIn ??= Read(
        Resources.LoadText(CatalogueResource) ?? throw MissingResource(),
        Resources.LoadText,
        Resources.LoadBytes);

    /// <summary>
    /// Whether the game's own catalogue has a playable level with this number, as <see cref="FindByNumber"/> finds
    /// them, from its list alone: no map or logo is read. The list is gone through with the bare reader, a small part
    /// of what the serializer's first use costs, so a start can check a level's number before the window opens and
    /// leave the catalogue's reading for while it does.
    /// </summary>
    public static bool ListsBuiltIn(int number)
    {
        if (_builtIn is { } read)
        {
            return read.FindByNumber(number) is not null;
        }

        return Lists(Resources.LoadBytes(CatalogueResource) ?? throw MissingResource(), number);
    }

    /// <summary>Whether a catalogue's text lists a playable level with this number, read as <see cref="Read"/> reads it.</summary>
    internal static bool Lists(byte[] utf8, int number)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool levels = reader.ValueTextEquals("levels"u8);
            reader.Read();
            if (!levels || reader.TokenType != JsonTokenType.StartArray)
            {
                reader.Skip();
                continue;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
            {
                if (ListsEntry(ref reader, number))
                {
                    return true;
                }
            }
        }

        return false;
    }

    // One entry of the list, up to its end: whether it is a playable level with this number (as the serializer reads
    // it: a missing number is 0, the last of a repeated field counts).
    private static bool ListsEntry(ref Utf8JsonReader reader, int number)
    {
        int entryNumber = 0;
        bool hasMap = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isNumber = reader.ValueTextEquals("number"u8), isMap = reader.ValueTextEquals("map"u8);
            reader.Read();
            if (isNumber)
            {
                entryNumber = reader.GetInt32();
            }
            else if (isMap)
            {
                hasMap = reader.TokenType == JsonTokenType.String;
            }
            else
            {
                reader.Skip();
            }
        }

        return entryNumber == number && hasMap;
    }

    private static InvalidOperationException MissingResource() =>
        new($"The resource '{CatalogueResource}' is missing: register the game assembly with Resources.Register first.");

    /// <summary>The playable level shown with this number, or null.</summary>
    public LevelInfo? FindByNumber(int number) => All.FirstOrDefault(l => l.Number == number && l.File is not null);

    /// <summary>Builds the catalogue from its text; map texts and logos come from the two loaders by resource name.</summary>
    public static LevelCatalogue Read(string json, Func<string, string?> loadText, Func<string, byte[]?> loadBytes)
    {
        CatalogueFile file;
        try
        {
            file = JsonSerializer.Deserialize(json, CatalogueJsonContext.Default.CatalogueFile)
                ?? throw new InvalidDataException("The level catalogue is empty.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The level catalogue is not valid JSON: {ex.Message}", ex);
        }

        var byId = new Dictionary<string, LevelInfo>(StringComparer.Ordinal);
        var all = new List<LevelInfo>();
        foreach (var entry in file.levels ?? [])
        {
            if (string.IsNullOrEmpty(entry.id))
            {
                throw new InvalidDataException("A level of the catalogue has no id.");
            }

            var level = new LevelInfo
            {
                Id = entry.id,
                Number = entry.number,
                File = entry.map is null ? null : loadText(entry.map) ?? throw new InvalidDataException($"Level {entry.id}: its map '{entry.map}' is not among the resources."),
                LogoSprite = entry.logo is null ? null : Logo(entry.logo, loadBytes),
            };
            if (!byId.TryAdd(level.Id, level))
            {
                throw new InvalidDataException($"The catalogue lists level {level.Id} twice: ids must be unique, they name the stored progress.");
            }

            all.Add(level);
        }

        foreach (var entry in file.levels ?? [])
        {
            if (entry.next is not null)
            {
                byId[entry.id!].NextLevel = Lookup(byId, entry.next, $"the next level of {entry.id}");
            }
        }

        var bundle = new LevelsBundle { Levels = [.. (file.bundle ?? []).Select(id => Lookup(byId, id, "the level list"))] };
        LevelInfo[] first = [.. (file.firstRun ?? []).Select(id => Lookup(byId, id, "the first-run levels"))];
        return new LevelCatalogue([.. all], bundle, first);
    }

    private static LevelInfo Lookup(Dictionary<string, LevelInfo> byId, string id, string where) =>
        byId.TryGetValue(id, out var level) ? level : throw new InvalidDataException($"The catalogue names level '{id}' in {where}, but has no such level.");

    private static Sprite Logo(string name, Func<string, byte[]?> loadBytes)
    {
        var bytes = loadBytes(name) ?? throw new InvalidDataException($"The logo '{name}' is not among the resources.");
        var texture = Texture2D.Decode(bytes);
        texture.Name = name;
        texture.Apply();
        return Sprite.Create(texture);
    }
}
