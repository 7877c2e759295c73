using System.Text.Json;
using Cubeweave;
using Kiln;
using Kiln.Storage;

namespace Cragstep.BuildingGame;

/// <summary>Creates, lists, rewrites and deletes the player's own levels in the levels directory.</summary>
public static class MyLevelsUtils
{
    /// <summary>The map every new level starts from.</summary>
    public const string DefaultLevelResource = "Maps/default_level.json";

    public const string InfoExtension = ".info";

    public const string MapExtension = ".map";

    /// <summary>Descriptors longer than this are not read: the game's own are a few hundred bytes.</summary>
    public const int MaxInfoBytes = 64 * 1024;

    /// <summary>Makes the descriptor and the map file of a new level; the record has no last position.</summary>
    public static MyLevelInfo CreateLevel(int levelNumber) => CreateLevel(levelNumber, null);

    /// <summary>Makes a new level with that name (none: titled by its number), edited now.</summary>
    public static MyLevelInfo CreateLevel(int levelNumber, string? name)
    {
        string fileName = Guid.NewGuid().ToString().Replace("-", "", StringComparison.Ordinal) + MapExtension;
        var info = new MyLevelInfo
        {
            LevelNumber = levelNumber,
            LevelFileName = fileName,
            LastPositionInfo = null,
            Uploaded = false,
            Name = MyLevelNames.Clean(name),
            Edited = MyLevelNames.Now(),
        };
        CreateLevelInfoFile(info);
        try
        {
            CreateLevelFile(fileName);
        }
        catch
        {
            // A descriptor without its map would be listed as a level that cannot be opened.
            TryDelete(LevelPath(fileName, InfoExtension));
            throw;
        }

        return info;
    }

    /// <summary>Every readable descriptor of the levels directory, last edited first (<see cref="MyLevelNames.InListOrder"/>).</summary>
    public static List<MyLevelInfo> MyLevels()
    {
        var directory = BuildingLevelUtils.GetMyLevelsDirectoryInfo();
        var levels = new List<MyLevelInfo>();
        foreach (var file in directory.EnumerateFiles("*" + InfoExtension, SearchOption.TopDirectoryOnly))
        {
            string text;
            try
            {
                text = GuardedFile.ReadAllText(file.FullName, directory.FullName, MaxInfoBytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The level descriptor '{file.Name}' cannot be read and is left out: {ex.Message}");
                continue;
            }

            if (Parse(text) is not { } info)
            {
                continue;
            }

            if (!IsPlainFileName(info.LevelFileName))
            {
                Log.Warning($"The level descriptor '{file.Name}' names a map outside the levels directory and is left out.");
                continue;
            }

            info.DescriptorFileName = file.Name;
            levels.Add(info);
        }

        return MyLevelNames.InListOrder(levels);
    }

    /// <summary>Writes (creates or replaces) the level's descriptor.</summary>
    public static void CreateLevelInfoFile(MyLevelInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        AtomicFile.WriteAllText(DescriptorPath(info), ToJson(info));
    }

    public static void UpdateLevelInfo(MyLevelInfo info) => CreateLevelInfoFile(info);

    /// <summary>
    /// Removes the level's own descriptor, then its map file and preview unless another descriptor names the same
    /// map (or the "map" is another level's descriptor). Files already gone are no error. Throws when the
    /// descriptor cannot be removed: the level then stays listed, and nothing else was touched.
    /// </summary>
    public static void DeleteLevel(MyLevelInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        string infoPath = DescriptorPath(info);
        string mapName = info.LevelFileName!;
        File.Delete(infoPath);

        string infoName = Path.GetFileName(infoPath);
        bool shared = mapName.EndsWith(InfoExtension, StringComparison.Ordinal)
            || MyLevels().Any(other => other.DescriptorFileName != infoName && (other.LevelFileName == mapName || other.DescriptorFileName == mapName));
        if (shared)
        {
            return;
        }

        // The level is gone from the list already: what stays behind is only a stray file, worth a warning.
        TryDelete(LevelPath(mapName, ""));
        TryDelete(BuildingLevelUtils.GetSpriteFile(info));
        TryDelete(LevelPath(mapName, Cragstep.Edition.Online.PublishedLevel.Extension));
    }

    /// <summary>The descriptor file of a level: its own name when it was read from the list, else its map's name + ".info".</summary>
    internal static string DescriptorPath(MyLevelInfo info) =>
        info.DescriptorFileName is { } own && IsPlainFileName(own) && own.EndsWith(InfoExtension, StringComparison.Ordinal)
            ? LevelPath(own, "")
            : LevelPath(info.LevelFileName, InfoExtension);

    /// <summary>Writes the default level map under that name in the levels directory.</summary>
    public static void CreateLevelFile(string levelFileName)
    {
        string path = LevelPath(levelFileName, "");
        string map = Resources.LoadText(DefaultLevelResource)
            ?? throw new InvalidOperationException($"The resource '{DefaultLevelResource}' is missing: new levels have no map to start from.");
        AtomicFile.WriteAllText(path, map);
    }

    /// <summary>The descriptor's JSON; a level without a last position is written with four zeros there.</summary>
    public static string ToJson(MyLevelInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var written = new MyLevelInfo
        {
            LevelNumber = info.LevelNumber,
            LevelFileName = info.LevelFileName,
            LastPositionInfo = info.LastPositionInfo ?? new StartPositionInfo(),
            Uploaded = info.Uploaded,
            Name = info.Name,
            Edited = info.Edited,
            OtherKeys = info.OtherKeys,
        };
        return JsonSerializer.Serialize(written, MyLevelJsonContext.Default.MyLevelInfo);
    }

    /// <summary>The record a descriptor text holds, or null when the text is not one.</summary>
    public static MyLevelInfo? Parse(string text)
    {
        try
        {
            return JsonSerializer.Deserialize(text, MyLevelJsonContext.Default.MyLevelInfo);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// A name that stays inside the directory it is joined to: not empty, no separator or "..", not rooted,
    /// nothing a file name may not hold.
    /// </summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "."
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !Path.IsPathRooted(name)
        && Path.GetFileName(name) == name;

    /// <summary>levels directory / name + suffix, for a plain file name only.</summary>
    internal static string LevelPath(string? levelFileName, string suffix)
    {
        RequirePlainFileName(levelFileName);
        return Path.Combine(BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName, levelFileName + suffix);
    }

    internal static void RequirePlainFileName(string? levelFileName)
    {
        if (!IsPlainFileName(levelFileName))
        {
            throw new ArgumentException($"'{levelFileName}' is not a plain file name; a level's files live only in the levels directory.", nameof(levelFileName));
        }
    }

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
