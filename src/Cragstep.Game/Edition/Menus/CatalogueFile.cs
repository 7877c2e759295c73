/*
 * Mirrors the catalogue's JSON for LevelCatalogue.Read, which resolves the ids in bundle, firstRun
 * and next against levels; the field names are the JSON keys, so renaming one breaks the reading.
 */
using System.Text.Json.Serialization;

namespace Cragstep.Edition.Menus;

/// <summary>The shape of the level catalogue file.</summary>
internal sealed class CatalogueFile
{
    public List<CatalogueEntry>? levels;

    public List<string>? bundle;

    public List<string>? firstRun;
}

internal sealed class CatalogueEntry
{
    public string? id;

    /// <summary>
    /// Stays 0 when the JSON has none.
    /// </summary>
    public int number;

    public string? map;

    public string? logo;

    public string? next;
}

[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(CatalogueFile))]
internal sealed partial class CatalogueJsonContext : JsonSerializerContext;
