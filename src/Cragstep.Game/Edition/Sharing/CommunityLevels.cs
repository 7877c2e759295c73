using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cragstep.BuildingGame;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;
using Kiln;
using Kiln.Rendering;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep.Edition.Sharing;

/// <summary>
/// The levels imported from other players, in "CommunityLevels" under the data directory. Each level is a set
/// of files named by 32 hexadecimal digits the import chose: the map (".map"), an entry the list reads
/// (".json", written last, so a level exists exactly when its entry does), and a preview and a ghost when the
/// package had them. Nothing in a package names a file here.
/// </summary>
public static partial class CommunityLevels
{
    public const string FolderName = "CommunityLevels";

    public const string ImportsFolderName = "Imports";

    public const string EntryExtension = ".json";

    public const string MapExtension = ".map";

    public const string PreviewExtension = ".jpg";

    public const string GhostExtension = ".ghost";

    /// <summary>Entries are a few hundred bytes; a larger file is not one of ours.</summary>
    public const int MaxEntryBytes = 16 * 1024;

    /// <summary>A list longer than this would not be browsed; importing more is refused with a message.</summary>
    public const int MaxLevels = 200;

    public static string Folder => Directory.CreateDirectory(Path.Combine(AppPaths.PersistentDataPath, FolderName)).FullName;

    /// <summary>The folder the community screen imports from on every visit.</summary>
    public static string ImportsFolder => Directory.CreateDirectory(Path.Combine(AppPaths.PersistentDataPath, ImportsFolderName)).FullName;

    /// <summary>A name the import made: 32 lowercase hexadecimal digits.</summary>
    public static bool IsStem(string? stem) => stem is { Length: 32 } && stem.All(char.IsAsciiHexDigitLower);

    public static string PathOf(string stem, string extension)
    {
        if (!IsStem(stem))
        {
            throw new ArgumentException($"'{stem}' is not a community level's name (32 lowercase hexadecimal digits).", nameof(stem));
        }

        return Path.Combine(Folder, stem + extension);
    }

    /// <summary>Every readable level, oldest import first; an entry that does not read is left out with a warning.</summary>
    public static List<CommunityLevel> List()
    {
        string folder = Folder;
        var levels = new List<CommunityLevel>();
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*" + EntryExtension, SearchOption.TopDirectoryOnly))
        {
            string stem = Path.GetFileNameWithoutExtension(file.Name);
            if (!IsStem(stem))
            {
                continue;
            }

            try
            {
                levels.Add(ReadEntry(stem, GuardedFile.ReadAllBytes(file.FullName, folder, MaxEntryBytes)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or ArgumentException or InvalidOperationException)
            {
                Log.Warning($"The community level '{file.Name}' cannot be read and is left out: {ex.Message}");
            }
        }

        levels.Sort(static (a, b) => a.ImportedUtc != b.ImportedUtc ? a.ImportedUtc.CompareTo(b.ImportedUtc) : string.CompareOrdinal(a.Stem, b.Stem));
        return levels;
    }

    /// <summary>
    /// Takes the package at <paramref name="path"/> into the list. Returns the level and whether it is new (false:
    /// the same level was imported before, and nothing changed). Throws <see cref="PackageRefusedException"/> for a
    /// package that is not taken; then no file changed.
    /// </summary>
    public static (CommunityLevel Level, bool Added) Import(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var package = LevelPackage.Read(ReadPackageFile(path));
        string key = ContentKey(package);
        var existing = List();
        if (existing.Find(l => l.ContentKey == key) is { } same)
        {
            return (same, false);
        }

        if (existing.Count >= MaxLevels)
        {
            throw new PackageRefusedException("package_list_full", MaxLevels);
        }

        string stem = Guid.NewGuid().ToString("N");
        bool verified = IsVerified(package);
        var written = new List<string>();
        try
        {
            Write(written, PathOf(stem, MapExtension), Encoding.UTF8.GetBytes(package.Map));
            if (package.Preview is { } preview)
            {
                Write(written, PathOf(stem, PreviewExtension), preview);
            }

            if (verified && package.Ghost is { } ghost)
            {
                Write(written, PathOf(stem, GhostExtension), ghost);
            }

            if (verified && package.Tape is { } tape)
            {
                Write(written, PathOf(stem, TapeShelf.Extension), tape);
            }

            var level = new CommunityLevel
            {
                Stem = stem,
                Info = InfoOf(stem, package.Manifest.LevelName, package.Manifest.CreatorName, package.Manifest.ShortDescription),
                CreatorCentiseconds = verified ? package.Manifest.CreatorCentiseconds : null,
                Verified = verified,
                LastPosition = package.LastPosition,
                ContentKey = key,
                ImportedUtc = DateTime.UtcNow,
            };
            Write(written, PathOf(stem, EntryExtension), EntryJson(level));
            return (level, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            foreach (string file in written)
            {
                TryDelete(file);
            }

            throw;
        }
    }

    /// <summary>The level's map text; throws <see cref="IOException"/> when it is gone or refused.</summary>
    public static string ReadMap(CommunityLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return GuardedFile.ReadAllText(level.MapPath, Folder, LevelPackage.MaxMapBytes);
    }

    /// <summary>The level's preview as a picture, or null when it has none.</summary>
    public static Sprite? PreviewOf(CommunityLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (!File.Exists(level.PreviewPath))
        {
            return null;
        }

        try
        {
            byte[] bytes = GuardedFile.ReadAllBytes(level.PreviewPath, Folder, BuildingLevelUtils.PreviewMaxBytes);
            if (ImageCheck.Problem(bytes, BuildingLevelUtils.PreviewMaxSide, BuildingLevelUtils.PreviewMaxSide) is { } problem)
            {
                throw new InvalidDataException(problem + ".");
            }

            var texture = Texture2D.Decode(bytes);
            texture.Name = Path.GetFileName(level.PreviewPath);
            texture.Apply();
            return Sprite.Create(texture);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The preview of '{level.Info.Name}' cannot be shown: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Makes a copy of the level one of the player's own, numbered like a new one, with its preview in the cache.
    /// Throws <see cref="LevelListFullException"/> when the player already has the most levels the list holds.
    /// </summary>
    public static MyLevelInfo CopyToMyLevels(CommunityLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (MyLevelsUtils.MyLevels().Count >= BuildingGameMyLevelsSceneController.MaxLevels)
        {
            throw new LevelListFullException();
        }

        string map = ReadMap(level);
        int number = KeyValueStore.GetInt(BuildingGameMyLevelsSceneController.IncrementKey, 1);
        var info = new MyLevelInfo
        {
            LevelNumber = number,
            LevelFileName = Guid.NewGuid().ToString("N") + MyLevelsUtils.MapExtension,
            LastPositionInfo = level.LastPosition ?? SharedMap.Check(map).StartPositionInfo,
            Uploaded = false,
            Name = MyLevelNames.Clean(level.Info.Name),
            Edited = MyLevelNames.Now(),
        };
        string mapPath = MyLevelsUtils.LevelPath(info.LevelFileName, "");
        AtomicFile.WriteAllText(mapPath, map);
        try
        {
            MyLevelsUtils.CreateLevelInfoFile(info);
        }
        catch
        {
            TryDelete(mapPath);
            throw;
        }

        KeyValueStore.SetInt(BuildingGameMyLevelsSceneController.IncrementKey, number + 1);
        KeyValueStore.Save();
        if (File.Exists(level.PreviewPath))
        {
            try
            {
                BuildingLevelUtils.TryWritePreview(info, GuardedFile.ReadAllBytes(level.PreviewPath, Folder, BuildingLevelUtils.PreviewMaxBytes));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The preview is a cache: the copy stands without it.
                Log.Warning($"The preview of '{level.Info.Name}' was not copied: {ex.Message}");
            }
        }

        return info;
    }

    private static byte[] ReadPackageFile(string path)
    {
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
            if (GuardedFile.Check(path, folder, long.MaxValue) > LevelPackage.MaxPackageBytes)
            {
                throw LevelPackage.TooLarge();
            }

            return GuardedFile.ReadAllBytes(path, folder, LevelPackage.MaxPackageBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PackageRefusedException("package_unreadable", ex.Message);
        }
    }

    // The creator's time counts only on the map it was set on, and a ghost that came along must be of that run.
    private static bool IsVerified(LevelPackage package)
    {
        string fingerprint = MapFingerprint.Of(package.Map);
        if (package.Manifest.CreatorCentiseconds is not { } time || !string.Equals(package.Manifest.MapFingerprint, fingerprint, StringComparison.Ordinal))
        {
            return false;
        }

        if (package.Tape is { } bytes && !TapeProves(package.Map, bytes, time))
        {
            return false;
        }

        if (package.Ghost is null)
        {
            return true;
        }

        bool fits = GhostFile.TryRead(package.Ghost, out var run, out string? problem) && run.Fingerprint == fingerprint && run.Centiseconds == time;
        if (!fits)
        {
            Log.Warning($"The package's ghost does not prove the creator's time ({problem ?? "it is of another run"}); the level is unverified.");
        }

        return fits;
    }

    // A tape that came along must replay on this map to the creator's time; one recorded under other rules of motion
    // proves nothing either way here (the service re-checks those) and is left to the ghost.
    private static bool TapeProves(string map, byte[] bytes, long time)
    {
        if (!RunTape.TryRead(bytes, out var tape, out string? reason))
        {
            Log.Warning($"The package's tape is refused ({reason}); the level is unverified.");
            return false;
        }

        if (tape.SimulationVersion != SimulationVersion.Current)
        {
            return true;
        }

        if (!Resimulator.TryCreate(map, out var resimulator, out string? mapProblem))
        {
            Log.Warning($"The package's tape cannot be replayed ({mapProblem}); the level is unverified.");
            return false;
        }

        ReplayResult replay;
        using (resimulator)
        {
            replay = resimulator.Replay(tape);
        }

        if (replay.Finished && replay.OfficialMilliseconds / 10 == time)
        {
            return true;
        }

        Log.Warning($"The package's tape does not prove the creator's time ({replay.Refusal ?? (replay.Finished ? $"it replays to {RunTime.Format(replay.OfficialMilliseconds!.Value / 10)}" : "it does not reach the finish")}); the level is unverified.");
        return false;
    }

    /// <summary>The package of community level <paramref name="stem"/> brought the tape of the creator's best run.</summary>
    public static bool HasCreatorTape(string stem) => IsStem(stem) && File.Exists(PathOf(stem, TapeShelf.Extension));

    /// <summary>The tape of the creator's best run on a community level, to watch; null (logged) when there is none that reads.</summary>
    public static RunTape? CreatorTape(string stem)
    {
        if (!HasCreatorTape(stem))
        {
            return null;
        }

        string path = PathOf(stem, TapeShelf.Extension);
        try
        {
            if (RunTape.TryRead(GuardedFile.ReadAllBytes(path, Folder, RunTape.MaxBytes), out var tape, out string? reason))
            {
                return tape;
            }

            Log.Warning($"The creator's tape '{path}' is ignored: {reason}.");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The creator's tape '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The ghost of the creator's best run on a community level, to race; null when the package had none.</summary>
    public static GhostRun? CreatorGhost(string stem)
    {
        if (!IsStem(stem))
        {
            return null;
        }

        string path = PathOf(stem, GhostExtension);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return GhostFile.TryRead(GuardedFile.ReadAllBytes(path, Folder, GhostFile.MaxBytes), out var run, out _) ? run : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The creator's ghost '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    private static string ContentKey(LevelPackage package)
    {
        var m = package.Manifest;
        string text = string.Join('\n', MapFingerprint.Of(package.Map), m.LevelName, m.CreatorName, m.CreatorCentiseconds?.ToString(CultureInfo.InvariantCulture) ?? "");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
