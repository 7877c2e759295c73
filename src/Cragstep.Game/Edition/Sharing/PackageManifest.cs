using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cragstep.Edition.Play;

namespace Cragstep.Edition.Sharing;

/// <summary>
/// The manifest of a level package: who made the level, what it is called, and the creator's proof that it can
/// be finished (the best test-run time on exactly this map, and the ghost of that run when there is one).
/// </summary>
public sealed class PackageManifest
{
    public const int Format = 1;

    public const int MaxNameLength = 48;

    public const int MaxDescriptionLength = 240;

    public string LevelName { get; init; } = "";

    public string CreatorName { get; init; } = "";

    public string ShortDescription { get; init; } = "";

    /// <summary>The SHA-256 of the map text the creator's time was set on.</summary>
    public string MapFingerprint { get; init; } = "";

    /// <summary>The creator's best test run on this map, in centiseconds; absent when they never reached the finish.</summary>
    public long? CreatorCentiseconds { get; init; }

    /// <summary>The creator reached the finish on this very map: the time (and ghost) prove it.</summary>
    public bool Verified => CreatorCentiseconds is not null;

    public string GameVersion { get; init; } = "";

    /// <summary>
    /// Trims a text to one line of at most <paramref name="max"/> characters with no control characters (each
    /// becomes a space) and no marks that change the writing direction (dropped: they would turn the text around
    /// it, the time or the player's name, on the screen).
    /// </summary>
    public static string Clean(string? text, int max)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "";
        }

        var clean = new StringBuilder(Math.Min(text.Length, max));
        foreach (var rune in text.Trim().EnumerateRunes())
        {
            if (clean.Length + rune.Utf16SequenceLength > max)
            {
                break;
            }

            if (ChangesDirection(rune))
            {
                continue;
            }

            clean.Append(Rune.IsControl(rune) ? " " : rune.ToString());
        }

        return clean.ToString().Trim();
    }

    // The embeddings and overrides, the isolates, the left-to-right and right-to-left marks and the Arabic letter mark.
    private static bool ChangesDirection(Rune rune) => rune.Value is (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069) or 0x200E or 0x200F or 0x061C;

    public byte[] ToJson()
    {
        var root = new JsonObject
        {
            ["format"] = Format,
            ["levelName"] = LevelName,
            ["creatorName"] = CreatorName,
            ["shortDescription"] = ShortDescription,
            ["mapFingerprint"] = MapFingerprint,
            ["verified"] = Verified,
            ["gameVersion"] = GameVersion,
        };
        if (CreatorCentiseconds is { } time)
        {
            root["creatorTime"] = time;
        }

        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The manifest in <paramref name="bytes"/>; throws <see cref="PackageRefusedException"/> when it is not one.</summary>
    public static PackageManifest Read(ReadOnlySpan<byte> bytes)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not an object");
            _ = root.Count;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new PackageRefusedException("package_bad_manifest", ex.Message);
        }

        int format = Number(root, "format") is { } f && f is >= 1 and <= int.MaxValue ? (int)f : 0;
        if (format != Format)
        {
            throw new PackageRefusedException("package_bad_manifest", $"format {format.ToString(CultureInfo.InvariantCulture)} is not one this game reads");
        }

        string name = Clean(Text(root, "levelName"), MaxNameLength);
        if (name.Length == 0)
        {
            throw new PackageRefusedException("package_bad_manifest", "the level has no name");
        }

        long? time = Number(root, "creatorTime");
        return new PackageManifest
        {
            LevelName = name,
            CreatorName = Clean(Text(root, "creatorName"), MaxNameLength),
            ShortDescription = Clean(Text(root, "shortDescription"), MaxDescriptionLength),
            MapFingerprint = Clean(Text(root, "mapFingerprint"), 128),
            CreatorCentiseconds = time is > 0 and < RunTime.MaxCentiseconds ? time : null,
            GameVersion = Clean(Text(root, "gameVersion"), 64),
        };
    }

    // A string holding half of a character pair (a lone surrogate) cannot be read as text at all: refused with its key.
    private static string? Text(JsonObject root, string key)
    {
        try
        {
            return root[key] is JsonValue value && value.TryGetValue(out string? text) ? text : null;
        }
        catch (InvalidOperationException)
        {
            throw new PackageRefusedException("package_bad_manifest", $"'{key}' is not valid text");
        }
    }

    private static long? Number(JsonObject root, string key) =>
        root[key] is JsonValue value && value.TryGetValue(out long number) ? number : null;
}
