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

    // The game's own list, when it was looked at before the whole catalogue was read: read once, for both.
    private static CatalogueFile? _builtInList;

    internal static void ResetStatics()
    {
        _builtIn = null;
        _builtInList = null;
    }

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
    public static LevelCatalogue BuiltIn => _builtIn ??= Read(_builtInList ?? Parse(BuiltInText()), Resources.LoadText, Resources.LoadBytes);

    /// <summary>
    /// Whether the game's own catalogue has a playable level with this number, as <see cref="FindByNumber"/> finds
    /// them, from its list alone: no map or logo is read.
    /// </summary>
    public static bool ListsBuiltIn(int number)
    {
        if (_builtIn is { } read)
        {
            return read.FindByNumber(number) is not null;
        }

        var file = _builtInList ??= Parse(BuiltInText());
        return file.levels?.Exists(entry => entry.number == number && entry.map is not null) ?? false;
    }

    /// <summary>The playable level shown with this number, or null.</summary>
    public LevelInfo? FindByNumber(int number) => All.FirstOrDefault(l => l.Number == number && l.File is not null);

    /// <summary>Builds the catalogue from its text; map texts and logos come from the two loaders by resource name.</summary>
    public static LevelCatalogue Read(string json, Func<string, string?> loadText, Func<string, byte[]?> loadBytes) =>
        Read(Parse(json), loadText, loadBytes);

    private static string BuiltInText() => Resources.LoadText(CatalogueResource)
        ?? throw new InvalidOperationException($"The resource '{CatalogueResource}' is missing: register the game assembly with Resources.Register first.");

    private static CatalogueFile Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, CatalogueJsonContext.Default.CatalogueFile)
                ?? throw new InvalidDataException("The level catalogue is empty.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The level catalogue is not valid JSON: {ex.Message}", ex);
        }
    }

    private static LevelCatalogue Read(CatalogueFile file, Func<string, string?> loadText, Func<string, byte[]?> loadBytes)
    {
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
