using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Sharing;
using Kiln;

namespace Cragstep.Edition.Online;

/// <summary>What a launch fetched: the map read by the package reader, and the ghost to race if one was asked for and came.</summary>
public sealed record LaunchReady(OnlineLevel Level, LevelPackage Package, GhostRun? Ghost, string? GhostName);

/// <summary>
/// Getting an online level ready to play, off the frame: its package from the cache or the server (with progress),
/// read by the same reader as imports and cached only once it passed, then the ghost to race (the board's record
/// unless another run was picked, none for "my best"). <see cref="Play"/> then starts the play scene.
/// </summary>
public sealed class OnlineLaunch
{
    /// <summary>Race the record (the default), a run by its id, or nothing but the player's own best.</summary>
    public const long RaceRecord = 0, RaceMine = -1;

    private volatile float _progress;

    public OnlineLaunch(OnlineLevel level, long race = RaceRecord, string? raceName = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        Level = level;
        var client = CommunityConnection.Client;
        Work = new Pending<LaunchReady>(cancel => FetchAsync(client, level, race, raceName, cancel));
    }

    public OnlineLevel Level { get; }

    public Pending<LaunchReady> Work { get; }

    public bool IsRunning => Work.IsRunning;

    /// <summary>Of the package's download, 0 to 1.</summary>
    public float Progress => _progress;

    /// <summary>
    /// The level's package from the cache, or else from the server (with its progress), read by the package reader and
    /// cached only once it passed.
    /// </summary>
    public static async Task<LevelPackage> PackageAsync(CommunityClient client, OnlineLevel level, IProgress<float>? progress, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(level);
        if (OnlineCache.Read(level.Code, level.Version, OnlineCache.PackageExtension, LevelPackage.MaxPackageBytes) is { } cached)
        {
            try
            {
                return LevelPackage.Read(cached);
            }
            catch (PackageRefusedException ex)
            {
                Log.Warning($"The cached package of {level.Code} is refused ({ex.Message}); it is downloaded again.");
            }
        }

        byte[] bytes = await client.PackageAsync(level.Code, level.Version, progress, cancel).ConfigureAwait(false);
        var package = LevelPackage.Read(bytes);
        OnlineCache.Store(level.Code, level.Version, OnlineCache.PackageExtension, bytes);
        return package;
    }

    private async Task<LaunchReady> FetchAsync(CommunityClient client, OnlineLevel level, long race, string? raceName, CancellationToken cancel)
    {
        var package = await PackageAsync(client, level, new DownloadProgress(this), cancel).ConfigureAwait(false);
        _progress = 1f;
        GhostRun? ghost = null;
        if (race != RaceMine)
        {
            try
            {
                if (race == RaceRecord && await client.TopAsync(level.Code, level.Version, InputModeOf(), 1, cancel).ConfigureAwait(false) is { Entries: [var record, ..] })
                {
                    race = record.RunId;
                    raceName = record.Player;
                }

                if (race > 0)
                {
                    byte[] ghostBytes = await client.GhostAsync(race, cancel).ConfigureAwait(false);
                    if (GhostFile.TryRead(ghostBytes, out var run, out string? problem))
                    {
                        ghost = run;
                    }
                    else
                    {
                        Log.Warning($"The ghost of run {race} is refused ({problem}); the level is played without it.");
                    }
                }
            }
            catch (CommunityException ex)
            {
                // The level plays without the ghost; the player's own best is raced as offline.
                Log.Warning($"The ghost to race could not be fetched: {ex.Message}.");
            }
        }

        return new LaunchReady(level, package, ghost, ghost is null ? null : raceName);
    }

    /// <summary>The board of the input the player plays with.</summary>
    public static string InputModeOf() => Application.TouchMode ? "touch" : "keyboard";

    /// <summary>Starts the play scene on the fetched level (call on the main thread).</summary>
    public static void Play(LaunchReady ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        string stem = CommunityConnection.StemOf(ready.Level.Code, ready.Level.Version);
        CommunityConnection.Current = new OnlinePlay { Level = ready.Level, Stem = stem, Race = ready.Ghost, RaceName = ready.GhostName };
        var info = new CommunityLevelInfo
        {
            Id = stem,
            Number = 0,
            Name = PackageManifest.Clean(ready.Level.Name, PackageManifest.MaxNameLength),
            CreatorName = PackageManifest.Clean(ready.Level.Creator, PackageManifest.MaxNameLength),
            ShortDescription = PackageManifest.Clean(ready.Level.Description, PackageManifest.MaxDescriptionLength),
            File = ready.Package.Map,
        };
        SceneUtils.LoadLevelScene(info);
    }

    private sealed class DownloadProgress(OnlineLaunch launch) : IProgress<float>
    {
        public void Report(float value) => launch._progress = Math.Clamp(value, 0f, 1f);
    }
}
