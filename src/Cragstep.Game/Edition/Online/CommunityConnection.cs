using Cragstep.Edition.Menus;
using Cragstep.Edition.Play.Ghosts;
using Kiln;

namespace Cragstep.Edition.Online;

/// <summary>The online level being played: its code and version, and the ghost the player chose to race, if any.</summary>
public sealed class OnlinePlay
{
    public required OnlineLevel Level { get; init; }

    /// <summary>The record id of the level's times and ghosts on the community shelf (its code and version).</summary>
    public required string Stem { get; init; }

    public GhostRun? Race { get; set; }

    /// <summary>Who runs the raced ghost, for its label.</summary>
    public string? RaceName { get; set; }
}

/// <summary>
/// The game's connection to the community server: one client for the address in Settings (made again when it changes),
/// the device's key (made on first use), joining (registering the key, claiming the player name), the online level in
/// play, and sending the runs that wait in the queue. Calls run off the frame; screens poll the tasks they get.
/// </summary>
public static class CommunityConnection
{
    private static readonly SemaphoreSlim Sending = new(1, 1);
    private static readonly object Gate = new();
    private static CommunityClient? _client;
    private static DeviceIdentity? _device;
    private static string? _joinedAs;
    private static bool _registered;

    internal static void ResetStatics()
    {
        lock (Gate)
        {
            _client?.Dispose();
            _client = null;
            _device?.Dispose();
            _device = null;
            _registered = false;
            _joinedAs = null;
            Current = null;
            RequestTimeout = TimeSpan.FromSeconds(10);
            PackageTimeout = TimeSpan.FromSeconds(60);
        }
    }

    /// <summary>A request's deadline (tests shorten it).</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public static TimeSpan PackageTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The online level the play scene runs, or null for every other level.</summary>
    public static OnlinePlay? Current { get; set; }

    /// <summary>The address in Settings.</summary>
    public static Uri Server => CommunityClient.ServerOf(GameSettings.CommunityServer.Value) ?? new Uri(CommunityClient.DefaultServer);

    /// <summary>The client for the address in Settings, with this device's key.</summary>
    public static CommunityClient Client
    {
        get
        {
            lock (Gate)
            {
                var server = Server;
                if (_client is null || _client.Server != server || _client.RequestTimeout != RequestTimeout || _client.PackageTimeout != PackageTimeout)
                {
                    _client?.Dispose();
                    _device ??= DeviceIdentity.LoadOrCreate();
                    _client = new CommunityClient(server, _device) { RequestTimeout = RequestTimeout, PackageTimeout = PackageTimeout };
                    _registered = false;
                    _joinedAs = null;
                }

                return _client;
            }
        }
    }

    /// <summary>The player's name from Settings, or null when none is set.</summary>
    public static string? PlayerName => GameSettings.PlayerName.Value is { Length: >= 3 } name ? name : null;

    public static bool SharesRuns => GameSettings.ShareRuns.Value == "yes";

    /// <summary>The record id of an online level version's times: its code and version.</summary>
    public static string StemOf(string code, int version) => $"online-{code}-v{version.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    /// <summary>Registers the key (once per client) and claims the player's name (once per device).</summary>
    public static async Task JoinAsync(CommunityClient client, string name, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (!_registered)
        {
            await client.RegisterAsync(cancel).ConfigureAwait(false);
            _registered = true;
        }

        if (_joinedAs == name)
        {
            return;
        }

        try
        {
            await client.ClaimNameAsync(name, cancel).ConfigureAwait(false);
        }
        catch (CommunityException ex) when (ex.Code == "name_already_claimed")
        {
            // Claimed on an earlier start: the name is this device's.
        }

        _joinedAs = name;
    }

    /// <summary>Submits one run, joining first; gives the server's run id.</summary>
    public static async Task<long> SubmitAsync(CommunityClient client, string name, QueuedRun run, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(run);
        await JoinAsync(client, name, cancel).ConfigureAwait(false);
        var submitted = await client.SubmitRunAsync(run.Code, run.Version, run.Tape, run.TimeMs, run.PoseHash, cancel).ConfigureAwait(false);
        return submitted.RunId;
    }

    /// <summary>
    /// Sends the queued runs, oldest first, one sender at a time. Stops at the first the server cannot take now (it is
    /// away or busy: they wait for the next time); a run it refuses for good is dropped with a log line. Gives how many went.
    /// </summary>
    public static async Task<int> FlushQueueAsync(CommunityClient client, string? name, DateTime now, CancellationToken cancel)
    {
        if (name is null)
        {
            return 0;
        }

        await Sending.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            int sent = 0;
            foreach (var run in RunQueue.Pending(now))
            {
                try
                {
                    await SubmitAsync(client, name, run, cancel).ConfigureAwait(false);
                    sent++;
                }
                catch (CommunityException ex) when (ex.Transient)
                {
                    Log.Info($"The queued runs wait: {ex.Message}.");
                    break;
                }
                catch (CommunityException ex)
                {
                    Log.Warning($"A queued run on {run.Code} v{run.Version} was refused and dropped: {ex.Message}.");
                }

                RunQueue.Remove(run);
            }

            return sent;
        }
        finally
        {
            Sending.Release();
        }
    }

    /// <summary>Starts sending the queue in the background, if anything waits and the player shares runs.</summary>
    public static Task<int>? FlushQueueInBackground()
    {
        if (!SharesRuns || PlayerName is not { } name || RunQueue.Count == 0)
        {
            return null;
        }

        var client = Client;
        var now = DateTime.UtcNow;
        return Task.Run(() => FlushQueueAsync(client, name, now, CancellationToken.None));
    }

    /// <summary>Logging out: the device key, the runs waiting to be sent and the connection go.</summary>
    public static void Forget()
    {
        lock (Gate)
        {
            _client?.Dispose();
            _client = null;
            _device?.Dispose();
            _device = null;
            _registered = false;
            _joinedAs = null;
            Current = null;
        }

        DeviceIdentity.Forget();
        RunQueue.DeleteAll();
    }
}

/// <summary>
/// A call running off the frame, watched from a component's frames: <see cref="Poll"/> hands its result (or its
/// failure) over on the main thread exactly once. Cancel gives up on it; nothing is handed over then.
/// </summary>
public sealed class Pending<T>
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task<T> _task;
    private bool _done;

    public Pending(Func<CancellationToken, Task<T>> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var token = _cancel.Token;
        _task = Task.Run(() => start(token), token);
    }

    public bool IsRunning => !_done;

    public void Cancel()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        _cancel.Cancel();
    }

    /// <summary>Called every frame: hands the outcome over once it is there; true when it did.</summary>
    public bool Poll(Action<T> done, Action<Exception> failed)
    {
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(failed);
        if (_done || !_task.IsCompleted)
        {
            return false;
        }

        _done = true;
        if (_task.IsCompletedSuccessfully)
        {
            done(_task.Result);
        }
        else if (!_task.IsCanceled)
        {
            failed(_task.Exception!.GetBaseException());
        }

        _cancel.Dispose();
        return true;
    }
}
