using System.Globalization;
using System.Text;
using Cragstep.Edition.Sharing;
using Kiln;
using Cubeweave;
using Kiln.Storage;

namespace Cragstep.BuildingGame;

/// <summary>
/// Names of the player's levels and what is done with them: the title a level shows, the list's order (last edited
/// first), renaming and duplicating.
/// </summary>
public static class MyLevelNames
{
    /// <summary>Longest name kept, in characters (as long as a shared level's name may be).</summary>
    public const int MaxLength = PackageManifest.MaxNameLength;

    /// <summary>The level's name, or "My level N" for one without.</summary>
    public static string Title(MyLevelInfo level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return Clean(level.Name) ?? StringsManager.Instance().GetString("my_level") + " " + level.LevelNumber.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The name as kept: trimmed, without control characters, at most <see cref="MaxLength"/> characters (never half a pair); null for nothing left.</summary>
    public static string? Clean(string? name)
    {
        if (name is null)
        {
            return null;
        }

        var kept = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
            {
                continue;
            }

            if (kept.Length + rune.Utf16SequenceLength > MaxLength)
            {
                break;
            }

            kept.Append(rune.ToString());
        }

        string text = kept.ToString().Trim();
        return text.Length == 0 ? null : text;
    }

    /// <summary>Now, as a descriptor's "Edited" holds it.</summary>
    public static string Now() => DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>When the level was last edited: its "Edited", else (an older descriptor) its map file's time.</summary>
    public static DateTime EditedAt(MyLevelInfo level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.Edited is { } text && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
        {
            return at.ToUniversalTime();
        }

        try
        {
            string map = MyLevelsUtils.LevelPath(level.LevelFileName, "");
            return File.Exists(map) ? File.GetLastWriteTimeUtc(map) : DateTime.MinValue;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return DateTime.MinValue;
        }
    }

    /// <summary>Last edited first; equal times by the higher number first, then by file name, so the order never changes between visits.</summary>
    public static List<MyLevelInfo> InListOrder(IEnumerable<MyLevelInfo> levels) =>
        [.. levels.OrderByDescending(EditedAt).ThenByDescending(l => l.LevelNumber).ThenBy(l => l.DescriptorFileName ?? l.LevelFileName, StringComparer.Ordinal)];

    /// <summary>Gives the level a new name (none: titled by its number again) and rewrites its descriptor; its place in the list stays.</summary>
    public static void Rename(MyLevelInfo level, string? name)
    {
        ArgumentNullException.ThrowIfNull(level);
        string? before = level.Name;
        level.Name = Clean(name);
        try
        {
            MyLevelsUtils.UpdateLevelInfo(level);
        }
        catch
        {
            level.Name = before;
            throw;
        }
    }

    /// <summary>
    /// A new level with the same map, last position and preview, numbered like a new one and named "… (copy)". It
    /// has its own file names, so its records and ghost start fresh.
    /// </summary>
    public static MyLevelInfo Duplicate(MyLevelInfo level, int levelNumber)
    {
        ArgumentNullException.ThrowIfNull(level);
        var folder = BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName;
        byte[] map = GuardedFile.ReadAllBytes(MyLevelsUtils.LevelPath(level.LevelFileName, ""), folder, MapReading.MaxTextLength);
        var copy = new MyLevelInfo
        {
            LevelNumber = levelNumber,
            LevelFileName = Guid.NewGuid().ToString("N") + MyLevelsUtils.MapExtension,
            LastPositionInfo = level.LastPositionInfo,
            Uploaded = false,
            Name = Clean(StringsManager.Fill(StringsManager.Instance().GetString("level_copy_name"), Title(level))),
            Edited = Now(),
        };
        string mapPath = MyLevelsUtils.LevelPath(copy.LevelFileName, "");
        AtomicFile.WriteAllBytes(mapPath, map);
        try
        {
            MyLevelsUtils.CreateLevelInfoFile(copy);
        }
        catch
        {
            File.Delete(mapPath);
            throw;
        }

        string preview = BuildingLevelUtils.GetSpriteFile(level);
        if (File.Exists(preview))
        {
            try
            {
                BuildingLevelUtils.TryWritePreview(copy, GuardedFile.ReadAllBytes(preview, BuildingLevelUtils.GetPreviewsDirectoryInfo().FullName, BuildingLevelUtils.PreviewMaxBytes));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The preview is a cache: the copy stands without it.
                Log.Warning($"The preview of '{copy.LevelFileName}' was not copied: {ex.Message}");
            }
        }

        return copy;
    }
}
