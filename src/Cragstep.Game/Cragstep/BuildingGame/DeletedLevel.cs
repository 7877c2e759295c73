using Cubeweave;
using Kiln;
using Kiln.Storage;

namespace Cragstep.BuildingGame;

/// <summary>
/// A level just deleted, held in memory so the delete can be taken back: every file the delete removed, with its
/// bytes and its time, is written back under its own name.
/// </summary>
public sealed class DeletedLevel
{
    private readonly List<(string Path, byte[] Bytes, DateTime WrittenUtc)> _removed;

    private DeletedLevel(MyLevelInfo level, List<(string, byte[], DateTime)> removed)
    {
        Level = level;
        _removed = removed;
    }

    public MyLevelInfo Level { get; }

    /// <summary>False when a file of the level could not be held: the delete stands.</summary>
    public bool CanUndo { get; private init; }

    /// <summary>Reads the level's files, deletes the level (<see cref="MyLevelsUtils.DeleteLevel"/>) and keeps what it removed.</summary>
    public static DeletedLevel Delete(MyLevelInfo level)
    {
        ArgumentNullException.ThrowIfNull(level);
        string levels = BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName;
        string previews = BuildingLevelUtils.GetPreviewsDirectoryInfo().FullName;
        var files = new List<(string Path, string Folder, long Max)>
        {
            (MyLevelsUtils.DescriptorPath(level), levels, MyLevelsUtils.MaxInfoBytes),
            (MyLevelsUtils.LevelPath(level.LevelFileName, ""), levels, MapReading.MaxTextLength),
            (BuildingLevelUtils.GetSpriteFile(level), previews, BuildingLevelUtils.PreviewMaxBytes),
            (Cragstep.Edition.Online.PublishedLevel.PathOf(level), levels, Cragstep.Edition.Online.PublishedLevel.MaxFileBytes),
        };
        List<(string, byte[], DateTime)>? held = [];
        foreach (var (path, folder, max) in files)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                held.Add((path, GuardedFile.ReadAllBytes(path, folder, max), File.GetLastWriteTimeUtc(path)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A file the guarded reader refuses (too big, a link, unreadable) is not held: the level still goes, for good.
                Log.Warning($"'{path}' cannot be kept for an undo, so this delete cannot be taken back: {ex.Message}");
                held = null;
                break;
            }
        }

        MyLevelsUtils.DeleteLevel(level);

        // A map another descriptor still names stays: only what is gone now is to come back.
        held?.RemoveAll(file => File.Exists(file.Item1));
        return new DeletedLevel(level, held ?? []) { CanUndo = held is not null };
    }

    /// <summary>Writes every removed file back as it was; the descriptor last, so the level is listed only once whole.</summary>
    public void Restore()
    {
        for (int i = _removed.Count - 1; i >= 0; i--)
        {
            var (path, bytes, written) = _removed[i];
            AtomicFile.WriteAllBytes(path, bytes);
            try
            {
                File.SetLastWriteTimeUtc(path, written);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"'{path}' is back, but with a new time: {ex.Message}");
            }
        }
    }
}
