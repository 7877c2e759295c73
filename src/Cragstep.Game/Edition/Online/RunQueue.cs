using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Cragstep.Edition.Play.Replay;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Online;

/// <summary>A finished run waiting to be submitted: the level version, what the game measured and the tape.</summary>
public sealed class QueuedRun
{
    public string Code { get; set; } = "";

    public int Version { get; set; }

    public long TimeMs { get; set; }

    public ulong PoseHash { get; set; }

    public byte[] Tape { get; set; } = [];

    public DateTime FinishedUtc { get; set; }

    [JsonIgnore]
    public string File { get; internal set; } = "";
}

/// <summary>
/// Runs that could not be sent yet, one file each in "OnlineRuns" under the data directory, oldest first. A run waits
/// at most <see cref="MaxAge"/>, and at most <see cref="MaxRuns"/> wait: the oldest go first. A file that does not
/// read is kept aside and the rest go on.
/// </summary>
public static class RunQueue
{
    public const string FolderName = "OnlineRuns";

    public const string Extension = ".run";

    public const int MaxRuns = 200;

    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(7);

    // The tape in base64 and a few short fields.
    private const long MaxFileBytes = (RunTape.MaxBytes * 4L / 3) + 4096;

    public static string Folder => Directory.CreateDirectory(Path.Combine(AppPaths.PersistentDataPath, FolderName)).FullName;

    public static void Add(QueuedRun run, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(run);
        string name = now.Ticks.ToString("D19", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + Extension;
        AtomicFile.WriteAllBytes(Path.Combine(Folder, name), JsonSerializer.SerializeToUtf8Bytes(run, QueueJson.Default.QueuedRun));
        Prune(now);
    }

    /// <summary>The waiting runs, oldest first, after dropping the stale and the surplus.</summary>
    public static List<QueuedRun> Pending(DateTime now)
    {
        Prune(now);
        var runs = new List<QueuedRun>();
        foreach (string path in Files())
        {
            try
            {
                var run = JsonSerializer.Deserialize(GuardedFile.ReadAllBytes(path, Folder, MaxFileBytes), QueueJson.Default.QueuedRun);
                if (run is null || !CommunityClient.IsCode(run.Code) || run.Version <= 0 || run.Tape.Length is 0 or > RunTape.MaxBytes)
                {
                    throw new InvalidDataException("not a queued run");
                }

                run.File = path;
                runs.Add(run);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                Log.Warning($"The queued run '{Path.GetFileName(path)}' cannot be read ({ex.Message}); it is kept aside.");
                KeepAside(path);
            }
        }

        return runs;
    }

    public static void Remove(QueuedRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.File.Length > 0)
        {
            TryDelete(run.File);
        }
    }

    public static int Count => Files().Count;

    public static void DeleteAll()
    {
        foreach (string path in Files())
        {
            TryDelete(path);
        }
    }

    private static void Prune(DateTime now)
    {
        var files = Files();
        for (int i = 0; i < files.Count; i++)
        {
            bool stale = !long.TryParse(Path.GetFileName(files[i]).AsSpan(0, 19), NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                || ticks < 0 || ticks > DateTime.MaxValue.Ticks || now - new DateTime(ticks, DateTimeKind.Utc) > MaxAge;
            if (stale || files.Count - i > MaxRuns)
            {
                Log.Info($"The queued run '{Path.GetFileName(files[i])}' is dropped: {(stale ? "it waited over a week" : "more than 200 runs wait")}.");
                TryDelete(files[i]);
            }
        }
    }

    // Names start with the queueing time's ticks, so the order of names is the order of runs.
    private static List<string> Files()
    {
        var files = Directory.EnumerateFiles(Folder, "*" + Extension).Where(f => Path.GetFileName(f).Length > 20).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static void KeepAside(string path)
    {
        try
        {
            File.Move(path, path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(path);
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

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(QueuedRun))]
internal sealed partial class QueueJson : JsonSerializerContext;
