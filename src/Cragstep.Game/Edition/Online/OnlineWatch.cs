using Cragstep.Edition.Play.Watching;
using Cragstep.Edition.Sharing;

namespace Cragstep.Edition.Online;

/// <summary>A run from the server whose tape does not replay on its level's map; <see cref="Reason"/> says why.</summary>
public sealed class TapeRefusedException(string reason) : Exception($"the run's tape cannot be shown: {reason}")
{
    public string Reason { get; } = reason;
}

/// <summary>
/// Getting a board entry ready to watch, off the frame: the level's package from the cache or the server (read by the
/// package reader, as for play), the run's tape from the server, and its re-simulation on the package's map, so a
/// tape that does not replay there is said on the board instead of on a screen of its own. <see cref="Open"/> then
/// shows the watch screen, which comes back to the Community screen with this board open.
/// </summary>
public sealed class OnlineWatch
{
    // The package is most of the bytes; the tape is at most a megabyte.
    private const float PackageShare = 0.8f;

    private volatile float _progress;

    internal static void ResetStatics() => BoardToReopen = null;

    public OnlineWatch(OnlineLevel level, BoardEntry entry)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(entry);
        Level = level;
        Entry = entry;
        var client = CommunityConnection.Client;
        Work = new Pending<WatchRequest>(cancel => FetchAsync(client, cancel));
    }

    /// <summary>The level whose board the Community screen opens again when it comes back from watching; taken once.</summary>
    public static OnlineLevel? BoardToReopen { get; set; }

    public OnlineLevel Level { get; }

    public BoardEntry Entry { get; }

    public Pending<WatchRequest> Work { get; }

    public bool IsRunning => Work.IsRunning;

    /// <summary>Of both downloads, 0 to 1.</summary>
    public float Progress => _progress;

    /// <summary>The board's level, if one waits to be opened again, and no longer.</summary>
    public static OnlineLevel? TakeBoardToReopen()
    {
        var level = BoardToReopen;
        BoardToReopen = null;
        return level;
    }

    /// <summary>Shows the fetched run (call on the main thread).</summary>
    public void Open(WatchRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        BoardToReopen = Level;
        Scenes.WatchRunScene.Watch(request);
    }

    private async Task<WatchRequest> FetchAsync(CommunityClient client, CancellationToken cancel)
    {
        var package = await OnlineLaunch.PackageAsync(client, Level, new Share(this, 0f, PackageShare), cancel).ConfigureAwait(false);
        _progress = PackageShare;
        var tape = await client.TapeAsync(Entry.RunId, new Share(this, PackageShare, 1f - PackageShare), cancel).ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
        if (!RunWatchReplay.TryReplay(package.Map, tape, out var watch, out string? reason))
        {
            throw new TapeRefusedException(reason);
        }

        _progress = 1f;
        string title = $"{PackageManifest.Clean(Level.Name, PackageManifest.MaxNameLength)} · {PackageManifest.Clean(Entry.Player, 24)}";
        return new WatchRequest(package.Map, tape, title, SceneUtils.CommunityLevelsScene) { Replay = watch.Result };
    }

    private sealed class Share(OnlineWatch watch, float from, float part) : IProgress<float>
    {
        public void Report(float value) => watch._progress = from + (Math.Clamp(value, 0f, 1f) * part);
    }
}
