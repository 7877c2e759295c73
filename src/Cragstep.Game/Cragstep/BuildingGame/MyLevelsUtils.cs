using System.Text.Json;
using Cragstep.Edition;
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
    public static MyLevelInfo CreateLevel(int levelNumber)
    {
        string fileName = Guid.NewGuid().ToString().Replace("-", "", StringComparison.Ordinal) + MapExtension;
        var info = new MyLevelInfo
        {
            LevelNumber = levelNumber,
            LevelFileName = fileName,
            LastPositionInfo = null,
            Uploaded = false,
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

    /// <summary>Every readable descriptor of the levels directory, in the order the directory lists them.</summary>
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

            levels.Add(info);
        }

        return levels;
    }

    /// <summary>Writes (creates or replaces) the level's descriptor.</summary>
    public static void CreateLevelInfoFile(MyLevelInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        AtomicFile.WriteAllText(LevelPath(info.LevelFileName, InfoExtension), ToJson(info));
    }

    public static void UpdateLevelInfo(MyLevelInfo info) => CreateLevelInfoFile(info);

    /// <summary>Removes the descriptor, the map file and the preview; files already gone are no error.</summary>
    public static void DeleteLevel(MyLevelInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        string infoPath = LevelPath(info.LevelFileName, InfoExtension);
        string mapPath = LevelPath(info.LevelFileName, "");
        File.Delete(infoPath);
        File.Delete(mapPath);
        string preview = BuildingLevelUtils.GetSpriteFile(info);
        if (File.Exists(preview))
        {
            File.Delete(preview);
        }
    }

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
