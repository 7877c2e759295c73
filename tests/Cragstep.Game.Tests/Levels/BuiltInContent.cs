/*
 * Reads the game assembly's embedded resources for the level tests and turns them into catalogue
 * entries, maps and block layers. Everything goes through Bytes, which throws for an unknown name,
 * and nothing is cached, so each call parses afresh.
 */
using System.Reflection;
using System.Text.Json;

namespace Cragstep.Game.Tests.Levels;

/// <summary>The generated content as the game ships it: embedded resources of the game assembly, read with System.Text.Json.</summary>
internal static class BuiltInContent
{
    private static readonly Assembly Game = typeof(Cragstep.Scenes.GameScenes).Assembly;

    /// <summary>
    /// The name must match exactly, including case and the forward slashes used in names such as
    /// Levels/levels.json.
    /// </summary>
    public static bool Exists(string name) => Game.GetManifestResourceNames().Contains(name);

    public static byte[] Bytes(string name)
    {
        using var stream = Game.GetManifestResourceStream(name) ?? throw new FileNotFoundException($"The game carries no resource \"{name}\".");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    public static string Text(string name) => new StreamReader(new MemoryStream(Bytes(name))).ReadToEnd();

    public static Catalogue Catalogue() => JsonSerializer.Deserialize<Catalogue>(Text("Levels/levels.json"), Options)
        ?? throw new InvalidDataException("levels.json holds no object.");

    public static LevelMap Map(string name) => LevelMap.Parse(Text(name));

    /// <summary>The block dictionary's layer for every id.</summary>
    public static Dictionary<int, string> DictionaryLayers()
    {
        using var doc = JsonDocument.Parse(Text("Blocks/blocks.json"));
        // A block whose chunkType is absent or null counts as Common. An id listed twice makes
        // ToDictionary throw.
        return doc.RootElement.GetProperty("blocksInfo").EnumerateArray()
            .ToDictionary(b => b.GetProperty("id").GetInt32(), b => b.TryGetProperty("chunkType", out var t) ? t.GetString() ?? "Common" : "Common");
    }

    /// <summary>
    /// Leaves out the terminal entry, which has no map, so callers may use Map without a null
    /// check.
    /// </summary>
    public static IEnumerable<CatalogueEntry> Playable() => Catalogue().Levels.Where(l => l.Map is not null);

    /// <summary>
    /// Lets the records' capitalised property names match JSON names in any case. DictionaryLayers
    /// does not use it, so its property names must match exactly.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };
}

internal sealed record Catalogue(List<CatalogueEntry> Levels, List<string> Bundle, List<string> FirstRun);

internal sealed record CatalogueEntry(string Id, int Number, string? Map, string? Logo, string? Next)
{
    /// <summary>The route resource of the level, read with <see cref="Playtests.Route.Load"/>.</summary>
    public string Route => $"Routes/{Path.GetFileNameWithoutExtension(Map)}.route.json";

    /// <summary>
    /// Replaces the record's generated listing of all properties, which keeps test output short.
    /// </summary>
    public override string ToString() => Id;
}
