/*
 * Turns a community level into the JSON entry stored beside its map and back again, and holds the
 * file write and delete steps that an import uses. Import writes the map and any extras first and
 * the entry last, because List finds levels by their entries. ReadEntry checks each field again
 * instead of relying on what EntryJson wrote: a bad name rejects the entry, while other bad fields
 * fall back to a default.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cragstep.Edition.Play;
using Cubeweave;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Sharing;

/// <summary>The entry file of an imported level (what the list reads), and the writes and deletes of a level's files.</summary>
public static partial class CommunityLevels
{
    private static CommunityLevelInfo InfoOf(string stem, string name, string creator, string description) => new()
    {
        Id = stem,
        Number = 0,
        Name = name,
        CreatorName = creator,
        ShortDescription = description,
    };

    private static byte[] EntryJson(CommunityLevel level)
    {
        var root = new JsonObject
        {
            ["levelName"] = level.Info.Name,
            ["creatorName"] = level.Info.CreatorName,
            ["shortDescription"] = level.Info.ShortDescription,
            ["verified"] = level.Verified,
            ["contentKey"] = level.ContentKey,
            ["importedUtc"] = level.ImportedUtc.ToString("O", CultureInfo.InvariantCulture),
        };
        // Optional values are left out rather than written as null; ReadEntry treats a missing key
        // as no value.
        if (level.CreatorCentiseconds is { } time)
        {
            root["creatorTime"] = time;
        }

        if (level.LastPosition is { } last)
        {
            root["lastPosition"] = new JsonObject { ["posX"] = last.posX, ["posY"] = last.posY, ["posZ"] = last.posZ, ["rotY"] = last.rotY };
        }

        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Throws on malformed JSON, a non-object root or an empty cleaned name; List catches this,
    /// logs a warning and skips the level.
    /// </summary>
    private static CommunityLevel ReadEntry(string stem, byte[] bytes)
    {
        var root = JsonNode.Parse(bytes) as JsonObject ?? throw new InvalidDataException("the entry is not a JSON object");
        string name = PackageManifest.Clean(Text(root, "levelName"), PackageManifest.MaxNameLength);
        if (name.Length == 0)
        {
            throw new InvalidDataException("the entry names no level");
        }

        bool verified = root["verified"] is JsonValue v && v.TryGetValue(out bool b) && b;
        // The time must lie strictly between 0 and the maximum. An entry with verified true and
        // creatorTime 0 therefore reads as unverified with no time.
        long? time = root["creatorTime"] is JsonValue t && t.TryGetValue(out long cs) && cs is > 0 and < RunTime.MaxCentiseconds ? cs : null;
        StartPositionInfo? last = null;
        // All four numbers must be present and finite, or the whole position is dropped;
        // CopyToMyLevels then uses the map's own start position.
        if (root["lastPosition"] is JsonObject p && Float(p, "posX") is { } x && Float(p, "posY") is { } y && Float(p, "posZ") is { } z && Float(p, "rotY") is { } r)
        {
            last = new StartPositionInfo { posX = x, posY = y, posZ = z, rotY = r };
        }

        // Verified and the time stand or fall together here. An unreadable import date becomes
        // DateTime.MinValue, which sorts the level first in List.
        return new CommunityLevel
        {
            Stem = stem,
            Info = InfoOf(stem, name, PackageManifest.Clean(Text(root, "creatorName"), PackageManifest.MaxNameLength), PackageManifest.Clean(Text(root, "shortDescription"), PackageManifest.MaxDescriptionLength)),
            Verified = verified && time is not null,
            CreatorCentiseconds = verified ? time : null,
            LastPosition = last,
            ContentKey = Text(root, "contentKey") ?? "",
            ImportedUtc = DateTime.TryParse(Text(root, "importedUtc"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when) ? when : DateTime.MinValue,
        };
    }

    private static string? Text(JsonObject root, string key) =>
        root[key] is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    private static float? Float(JsonObject root, string key) =>
        root[key] is JsonValue value && value.TryGetValue(out float f) && float.IsFinite(f) ? f : null;

    /// <summary>
    /// The path is recorded only after the write succeeds, so Import's rollback deletes just the
    /// files it completed.
    /// </summary>
    private static void Write(List<string> written, string path, byte[] bytes)
    {
        AtomicFile.WriteAllBytes(path, bytes);
        written.Add(path);
    }

    /// <summary>
    /// Failures are logged, not thrown, so a rollback goes on to the remaining files and the caller
    /// can rethrow its first error.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{path}' could not be removed: {ex.Message}");
        }
    }
}
