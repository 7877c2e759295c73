using System.Text;
using Cragstep.BuildingGame;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;
using Kiln;
using Kiln.Rendering;
using Kiln.Storage;

namespace Cragstep.Edition.Sharing;

/// <summary>
/// Packs one of the player's own levels into a level package in "Exports" under the data directory: the map as
/// saved, its last position, the cached preview if there is one, and the creator's best counted test run when
/// it was set on this very map (the proof the level can be finished). The nickname is remembered for next time.
/// </summary>
public static class LevelExport
{
    public const string ExportsFolderName = "Exports";

    private const int MaxSlugLength = 32;

    public static string ExportsFolder => Directory.CreateDirectory(Path.Combine(AppPaths.PersistentDataPath, ExportsFolderName)).FullName;

    /// <summary>
    /// Writes the package and returns its path and whether it is verified. Throws <see cref="PackageRefusedException"/>
    /// when the level's map would not be taken by an import, and <see cref="IOException"/> when a file fails.
    /// </summary>
    public static (string Path, bool Verified) Export(MyLevelInfo level, string nickname, string levelName, string description)
    {
        var package = Pack(level, nickname, levelName, description);
        string path = Path.Combine(ExportsFolder, FileNameFor(package.Manifest.LevelName));
        AtomicFile.WriteAllBytes(path, package.ToBytes());
        KeyValueStore.SetString(BuildingGameMyLevelsSceneController.LastNickNameKey, nickname);
        KeyValueStore.Save();
        return (path, package.Manifest.Verified);
    }

    /// <summary>
    /// The level as a package, in memory: its tape is there only when the creator's best test run was set on the map as
    /// saved and replays to that time. Throws as <see cref="Export"/> does.
    /// </summary>
    public static LevelPackage Pack(MyLevelInfo level, string nickname, string levelName, string description)
    {
        ArgumentNullException.ThrowIfNull(level);
        string folder = BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName;
        string map = GuardedFile.ReadAllText(MyLevelsUtils.LevelPath(level.LevelFileName, ""), folder, LevelPackage.MaxMapBytes);
        SharedMap.Check(map);

        string fingerprint = MapFingerprint.Of(map);
        long? best = RecordBook.Find(RecordShelf.MyLevels, level.LevelFileName!) is { Best: { } run } record && record.Fingerprint == fingerprint
            ? run.Centiseconds
            : null;
        var package = new LevelPackage
        {
            Manifest = new PackageManifest
            {
                LevelName = PackageManifest.Clean(levelName, PackageManifest.MaxNameLength),
                CreatorName = PackageManifest.Clean(nickname, PackageManifest.MaxNameLength),
                ShortDescription = PackageManifest.Clean(description, PackageManifest.MaxDescriptionLength),
                MapFingerprint = fingerprint,
                CreatorCentiseconds = best,
                GameVersion = Application.Version,
            },
            Map = map,
            LastPosition = level.LastPositionInfo,
            Preview = CachedPreview(level),
            Ghost = best is null ? null : CreatorGhost(level, fingerprint, best.Value),
            Tape = best is null ? null : CreatorTape(level, map, fingerprint, best.Value),
        };

        return package;
    }

    /// <summary>The file name for a level called <paramref name="levelName"/>: its plain letters and a random tail, never an existing file.</summary>
    public static string FileNameFor(string levelName)
    {
        var slug = new StringBuilder(MaxSlugLength);
        foreach (char c in levelName.ToLowerInvariant())
        {
            if (slug.Length == MaxSlugLength)
            {
                break;
            }

            if (char.IsAsciiLetterOrDigit(c))
            {
                slug.Append(c);
            }
            else if (slug.Length > 0 && slug[^1] != '-')
            {
                slug.Append('-');
            }
        }

        string stem = slug.ToString().Trim('-');
        return (stem.Length == 0 ? "level" : stem) + "-" + Guid.NewGuid().ToString("N")[..8] + LevelPackage.Extension;
    }

    // The preview is a cache the system may have emptied; a package without one is still whole.
    private static byte[]? CachedPreview(MyLevelInfo level)
    {
        string path = BuildingLevelUtils.GetSpriteFile(level);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            byte[] bytes = GuardedFile.ReadAllBytes(path, BuildingLevelUtils.GetPreviewsDirectoryInfo().FullName, BuildingLevelUtils.PreviewMaxBytes);
            return ImageCheck.Problem(bytes, BuildingLevelUtils.PreviewMaxSide, BuildingLevelUtils.PreviewMaxSide) is null ? bytes : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The level's preview is left out of the package: {ex.Message}");
            return null;
        }
    }

    // The tape of the best test run travels too, when it is of this map and replays to that very time here.
    private static byte[]? CreatorTape(MyLevelInfo level, string map, string fingerprint, long best)
    {
        if (TapeShelf.Load(RecordShelf.MyLevels, level.LevelFileName!) is not { } tape || tape.Fingerprint != fingerprint)
        {
            return null;
        }

        if (!Resimulator.TryCreate(map, out var resimulator, out _))
        {
            return null;
        }

        using (resimulator)
        {
            var replay = resimulator.Replay(tape);
            return replay.Finished && replay.OfficialMilliseconds / 10 == best ? tape.ToBytes() : null;
        }
    }

    // The ghost of the best test run travels with it, when the builder kept one of exactly that run.
    private static byte[]? CreatorGhost(MyLevelInfo level, string fingerprint, long best) =>
        GhostShelf.Load(RecordShelf.MyLevels, level.LevelFileName!, fingerprint, best, GameTime.FixedDeltaTime) is { } run ? GhostFile.Write(run) : null;
}
