/*
 * Measures one engine and puts each result into the shared table, which outlives this object so
 * that the engines' columns fill side by side. RunAsync fixes the order, and the steps depend on
 * it: LoadAsync publishes the corridor, seeds the database and sets the level's code and ids that
 * the later measures use. SubmissionsAsync then leaves the honest tape and the runners' ids, from
 * which ValidationAsync fills its queue. HTTP rates and timings come from Latencies; a check that
 * does not hold throws and ends the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Cragstep.Community.Data;
using Cragstep.Community.Runs;
using Cragstep.Edition.Play.Replay;
using Dapper;

namespace Cragstep.Community.Bench;

/// <summary>The measures, in order, on one engine: load, top ten, rank, submissions (with the replica's lag), validation.</summary>
public sealed class Figures(BenchService service, DatabaseEngine engine, BenchOptions options, FigureTable table)
{
    public const int TopRate = 2_000;
    public const int RankRate = 500;
    public const int RankQueries = 500;
    public const int LagSamples = 200;
    public static readonly TimeSpan ValidationWindow = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan SubmissionLimit = TimeSpan.FromMinutes(2);

    private readonly CorridorLevel _level = CorridorLevel.Make();
    /// <summary>
    /// The fixed seed makes RankAsync draw the same players on each engine, as both get the same
    /// Big, so their figures cover the same queries.
    /// </summary>
    private readonly Random _random = new(7);
    private string _code = "";
    private long _levelId;
    private long _boardId;

    private TimeSpan Window => TimeSpan.FromSeconds(options.Seconds);

    private static string F(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    private static string N(double value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    public async Task RunAsync()
    {
        await LoadAsync();
        await TopTenAsync();
        if (options.TopOnly)
        {
            return;
        }

        await RankAsync();
        await SubmissionsAsync();
        await ValidationAsync();
    }

    /// <summary>
    /// The corridor goes through the service's own publish request, signed by a joined device,
    /// because SeedPlan copies its stored version row to the other levels and so needs it in the
    /// database first.
    /// </summary>
    private async Task LoadAsync()
    {
        using var maker = new BenchDevice();
        await maker.JoinAsync(service.Http, "Bench Maker");
        var (body, type) = BenchDevice.Parts(("package", _level.Package()), ("tape", _level.Tape()));
        var published = await service.Http.SendAsync(maker.Signed(HttpMethod.Post, "/v1/levels", body, type));
        string answer = await published.Content.ReadAsStringAsync();
        if (published.StatusCode != HttpStatusCode.Created)
        {
            throw new InvalidOperationException($"The corridor was not published: {answer}");
        }

        _code = JsonDocument.Parse(answer).RootElement.GetProperty("code").GetString()!;
        _levelId = (await service.Store.FindLevelAsync(_code))!.Id;
        var plan = new SeedPlan(options.Big, options.Others, options.Levels);
        var clock = Stopwatch.StartNew();
        await plan.SeedAsync(service.Database, _levelId, maker.Id, step => Console.WriteLine($"   {clock.Elapsed.TotalSeconds:0}s: {step}"));
        table.Set("Ranked runs written directly (one board / others over levels)", engine, $"{N(options.Big)} / {N(options.Others)} over {N(options.Levels)}, {clock.Elapsed.TotalSeconds:0} s");
        // The seeding can leave the replica behind; waiting until it has replayed the primary's
        // present position means the next measures start with the seeded rows on both servers.
        if (service.Cluster is { } cluster)
        {
            var caughtUp = await cluster.WaitForReplayAsync(await cluster.PrimaryPositionAsync());
            Console.WriteLine($"   the replica caught up {caughtUp.TotalSeconds:0.0} s after the load");
        }

        // The board can be looked up only now: the seeding makes it, for version 1 and input mode
        // 0, the pair all seeded runs carry.
        _boardId = (await service.Store.FindBoardAsync(_levelId, 1, 0))!.Id;
    }

    private string Board => $"/v1/levels/{_code}/versions/1/boards/keyboard";

    private Task<bool> GetAsync(string path) => GetAsync(service.Http, path, HttpStatusCode.OK);

    private async Task TopTenAsync()
    {
        var top = JsonDocument.Parse(await service.Http.GetStringAsync(Board)).RootElement;
        // Guards against timing a wrong board: it must show ten entries and a total of exactly
        // Big, so the run needs a Big of at least 10 to get past here.
        if (top.GetProperty("entries").GetArrayLength() != 10 || top.GetProperty("total").GetInt64() != options.Big)
        {
            throw new InvalidOperationException($"The board is not the one written: {top}");
        }

        // The service in the load's own process, as for every other figure: the load's allocations and collections stop it too.
        table.Set($"Top ten over HTTP at {N(TopRate)} req/s ({options.Seconds} s, open loop), the service in the load's process", engine, (await WarmThenMeasureAsync(service.Http, Board)).Summary);

        // The built service in processes of their own on the same database: one with the read cache as it ships,
        // one with it off, so every request of the second is the board's read (the same address each time).
        await using var cached = await service.StartApiProcessAsync("api, read cache on");
        await using var uncached = await service.StartApiProcessAsync("api, read cache off", readCacheSeconds: 0);
        table.Set("Top ten, the API a process of its own, read cache on", engine, (await WarmThenMeasureAsync(cached.Http!, Board)).Summary);
        table.Set("Top ten, the API a process of its own, read cache off (every request reads the database)", engine, (await WarmThenMeasureAsync(uncached.Http!, Board)).Summary);

        // The floor: an answer that touches no database (a path nothing serves, its problem answer) at the same rate.
        table.Set($"Floor: a path nothing serves at {N(TopRate)} req/s, the same process (no database)", engine, (await WarmThenMeasureAsync(uncached.Http!, "/v1/nothing-here", HttpStatusCode.NotFound)).Summary);
        Console.WriteLine($"   the API processes wrote {cached.Lines.Count} and {uncached.Lines.Count} log lines");
    }

    // The loop's two seconds of warm-up, then the measured window, at the top's rate.
    private async Task<Latencies> WarmThenMeasureAsync(HttpClient http, string path, HttpStatusCode expected = HttpStatusCode.OK)
    {
        // At 2,000 calls a second this makes 4,000 calls whose latencies are dropped, so first-use
        // costs such as connecting and compiling stay out of the returned figure.
        await Latencies.AtRateAsync(TopRate, TimeSpan.FromSeconds(2), _ => GetAsync(http, path, expected));
        return await Latencies.AtRateAsync(TopRate, Window, _ => GetAsync(http, path, expected));
    }

    /// <summary>
    /// A status other than the expected one gives false, which AtRateAsync counts as a failure and
    /// not as a latency; the floor measure expects 404, the right answer for its path.
    /// </summary>
    private static async Task<bool> GetAsync(HttpClient http, string path, HttpStatusCode expected)
    {
        using var response = await http.GetAsync(path);
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == expected;
    }

    private async Task RankAsync()
    {
        // SeedPlan numbers the board's players from 0 to Big - 1, so each number drawn has an
        // entry there; the same player can be drawn twice.
        var players = Enumerable.Range(0, RankQueries).Select(_ => _random.Next(options.Big)).ToArray();
        var times = new long[players.Length];
        for (int i = 0; i < players.Length; i++)
        {
            times[i] = (await service.Store.EntryAsync(_boardId, SeedPlan.DeviceId(players[i])))!.TimeMs;
        }

        var tables = await Latencies.InTurnAsync(players.Length, i => service.Store.FasterAsync(_boardId, times[i]));
        long mismatched = 0;
        var plain = await Latencies.InTurnAsync(players.Length, async i =>
        {
            await using var connection = await service.Database.OpenReadAsync();
            long counted = await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM board_entries WHERE board_id = @BoardId AND time_ms < @TimeMs", new { BoardId = _boardId, TimeMs = times[i] });
            // Both sides count the entries strictly faster than the time, so ties do not add: with
            // times 20000, 21000 and 21000, either 21000 gives 1. One disagreement is enough to
            // stop the run below, before any rank figure is set.
            if (counted != await service.Store.FasterAsync(_boardId, times[i]))
            {
                mismatched++;
            }
        });
        if (mismatched > 0)
        {
            throw new InvalidOperationException($"The count tables and a plain count disagree on {mismatched} ranks.");
        }

        table.Set("Rank: per-time count tables (query, one after another)", engine, tables.Summary);
        table.Set("Rank: plain count over the board index (query, the anchor)", engine, plain.Summary);
        // The loop can make more calls than there are players, so the index wraps: 500 a second
        // for 10 s is 5,000 calls, ten for each of the 500 drawn. The name is escaped for its
        // space: Player 42 becomes Player%2042.
        var http = await Latencies.AtRateAsync(RankRate, Window, i => GetAsync($"{Board}/players/{Uri.EscapeDataString(SeedPlan.Name(players[i % players.Length]))}"));
        table.Set($"A player's rank over HTTP at {N(RankRate)} req/s (open loop)", engine, http.Summary);
    }

    /// <summary>
    /// A closed loop, unlike the open one of the HTTP measures above: AtOnce workers each send a
    /// request, wait for its answer and take the next, so the figure is the rate the service
    /// sustains and not a rate it is offered.
    /// </summary>
    private async Task SubmissionsAsync()
    {
        var devices = Enumerable.Range(0, options.Devices).Select(_ => new BenchDevice()).ToArray();
        try
        {
            using (var joining = new SemaphoreSlim(32))
            {
                await Task.WhenAll(devices.Select(async (d, i) =>
                {
                    await joining.WaitAsync();
                    try
                    {
                        await d.JoinAsync(service.Http, $"Runner {i}");
                    }
                    finally
                    {
                        joining.Release();
                    }
                }));
            }

            byte[] tape = _level.Tape();
            RunTape.TryRead(tape, out var read, out _);
            using var simulation = new Resimulator(_level.Map);
            var replay = simulation.Replay(read!);
            var claim = BenchDevice.Json(new { timeMs = replay.OfficialMilliseconds, poseHash = RunChecker.Hash(replay.PoseHash) });
            _honest = (tape, replay.OfficialMilliseconds!.Value, RunChecker.Hash(replay.PoseHash));
            _runners = [.. devices.Select(d => d.Id)];
            string path = $"/v1/levels/{_code}/versions/1/runs";
            // ToArray builds and signs all requests before the clocks start, so the cost of making
            // tapes and signatures is in neither the rate nor the CPU figure.
            var requests = Enumerable.Range(0, options.Submissions).Select(i =>
            {
                // The index gives each submission its own pair: i % 100 moves the stop over steps
                // 50 to 149 and i / 100 lengthens it. Submission 0 stops at step 50 for 1 step, 99
                // at 149 for 1, and 250 at 100 for 3.
                var (body, type) = BenchDevice.Parts(("tape", _level.Tape(at: 50 + (i % 100), pause: 1 + (i / 100))), ("claim", claim));
                return devices[i % devices.Length].Signed(HttpMethod.Post, path, body, type);
            }).ToArray();

            using var stop = new CancellationTokenSource();
            var lag = service.Cluster is null ? null : LagWhileAsync(stop.Token);
            var latencies = new Latencies();
            // The counter starts at -1 because Interlocked.Increment returns the new value, so the
            // first worker gets 0. No index is given out twice, which matters as an
            // HttpRequestMessage can be sent only once.
            int next = -1, accepted = 0;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var deadline = Stopwatch.StartNew();
            await WatchedAsync("submissions", () => Task.WhenAll(Enumerable.Range(0, options.AtOnce).Select(_ => Task.Run(async () =>
            {
                int i;
                // The limit is checked before each send, so a request already under way still
                // finishes. Requests left when it passes are never sent and count neither as
                // accepted nor as failed.
                while ((i = Interlocked.Increment(ref next)) < requests.Length && deadline.Elapsed < SubmissionLimit)
                {
                    long from = Stopwatch.GetTimestamp();
                    try
                    {
                        using var response = await service.Http.SendAsync(requests[i]);
                        await response.Content.ReadAsByteArrayAsync();
                        if (response.StatusCode == HttpStatusCode.Accepted)
                        {
                            Interlocked.Increment(ref accepted);
                            latencies.Add(Latencies.Ms(from, Stopwatch.GetTimestamp()));
                            continue;
                        }
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                    {
                        // A request past the client's timeout counts as refused.
                    }

                    latencies.Fail();
                }
            }))));
            double seconds = deadline.Elapsed.TotalSeconds;
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(1, accepted);
            // Has to come before lag is awaited, since LagWhileAsync loops until this token is
            // cancelled.
            stop.Cancel();
            table.Set($"Run submissions accepted ({options.AtOnce} at once from {N(devices.Length)} devices, each tape its own, {tape.Length / 1024} KiB)", engine, $"{N(accepted / seconds)}/s; {latencies.Summary}; {F(cpuMs)} CPU-ms each in the service and its client");
            if (lag is not null)
            {
                table.Set("Replica lag under that submission load (write to replay)", engine, (await lag).Summary);
                table.Set("Replica lag, idle (one small write at a time)", engine, (await IdleLagAsync()).Summary);
            }
        }
        finally
        {
            foreach (var device in devices)
            {
                device.Dispose();
            }
        }
    }

    // Every 25 ms while the load runs: the primary's position, then the time until the replica has replayed it.
    private async Task<Latencies> LagWhileAsync(CancellationToken stop)
    {
        var cluster = service.Cluster!;
        var lag = new Latencies();
        while (!stop.IsCancellationRequested)
        {
            string position = await cluster.PrimaryPositionAsync();
            lag.Add((await cluster.WaitForReplayAsync(position)).TotalMilliseconds);
            // The delay does not take the token, so a cancellation ends the loop at its next check
            // and the samples are returned, where a cancelled delay would throw and lose them.
            await Task.Delay(25, CancellationToken.None);
        }

        return lag;
    }

    private async Task<Latencies> IdleLagAsync()
    {
        var cluster = service.Cluster!;
        var lag = new Latencies();
        for (int i = 0; i < LagSamples; i++)
        {
            await using (var connection = await service.Database.OpenAsync())
            {
                await connection.ExecuteAsync("UPDATE levels SET updated_at = updated_at + 1 WHERE id = @Id", new { Id = _levelId });
            }

            // The position is read once the update is committed, so waiting for it covers that
            // write; the next write starts only after the replay, so samples do not overlap.
            lag.Add((await cluster.WaitForReplayAsync(await cluster.PrimaryPositionAsync())).TotalMilliseconds);
        }

        return lag;
    }

    private (byte[] Tape, long TimeMs, string PoseHash) _honest;
    private string[] _runners = [];

    // The submitted runs make way for honest ones (the walk and its replay's own claim), queued directly, so every
    // replay ends ranked and writes its board entry as a player's run would.
    private async Task QueueHonestRunsAsync()
    {
        await using (var connection = await service.Database.OpenAsync())
        {
            // Takes the submitted runs out of the queued state, so QueuedAsync counts only the
            // honest runs that are queued next.
            await connection.ExecuteAsync("UPDATE runs SET state = 'refused', reason = 'set aside by the benchmark' WHERE state = 'queued'");
        }

        var (tape, time, hash) = _honest;
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < HonestRuns)
            {
                await service.Store.SubmitRunAsync(_levelId, 1, _runners[i % _runners.Length], 0, tape, SimulationVersion.Current, time, hash);
            }
        })));
    }

    // Enough that four validator processes do not run out within their window.
    public const int HonestRuns = 16_000;

    private async Task ValidationAsync()
    {
        await QueueHonestRunsAsync();
        foreach (int hosts in new[] { 1, 4 })
        {
            long queued = await QueuedAsync();
            if (queued == 0)
            {
                break;
            }

            // One validator in this process (its CPU is this process's), then validators in processes of their own:
            // the replays of one process take turns, as one validator process per core is how they are meant to run.
            var hosted = hosts == 1 ? await service.StartValidatorsAsync(hosts) : [];
            var processes = hosts == 1 ? [] : await service.StartValidatorProcessesAsync(hosts);
            try
            {
                // Gives the validators two seconds to get going. The count before is taken only
                // afterwards, so runs validated during start-up are left out of the rate.
                await Task.Delay(TimeSpan.FromSeconds(2));
                long before = await QueuedAsync();
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                await WatchedAsync($"validation, {hosts} validators", () => Task.Delay(ValidationWindow));
                long after = await QueuedAsync();
                double seconds = clock.Elapsed.TotalSeconds;
                double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
                // The rate comes from how far the queue shrank, which holds as nothing is
                // submitted meanwhile: 15,900 queued before and 15,450 after 15 s is 450 runs, or
                // 30.00 runs/s.
                long done = before - after;
                // This process's CPU time covers only a validator hosted here, so the figure is
                // left out when the validators have processes of their own.
                string perCpu = hosts == 1 ? $", {F(done / cpuSeconds)} per CPU-second of the process" : "";
                string who = hosts == 1 ? "1 validator" : $"{hosts} validator processes";
                // The walk runs at 50 steps a second, so 3,000 finishing steps print as 60-second
                // runs. An emptied queue is noted, as the validators may then have stood idle for
                // part of the window.
                table.Set($"Validation of {_level.FinishingSteps / 50.0:0}-second runs, {who}", engine, $"{F(done / seconds)} runs/s{perCpu}{(after == 0 ? " (the queue ran out: more)" : "")}");
            }
            finally
            {
                // Stopped even after a failure, and before the next round, which would otherwise
                // share the queue with them.
                foreach (var host in hosted)
                {
                    await host.StopAsync();
                    host.Dispose();
                }

                foreach (var process in processes)
                {
                    await process.DisposeAsync();
                }
            }
        }

        await using var connection = await service.Database.OpenAsync();
        var states = await connection.QueryAsync<(string State, long Count)>("SELECT state, COUNT(*) FROM runs WHERE level_id = @Id GROUP BY state", new { Id = _levelId });
        Console.WriteLine("   runs on the corridor by state: " + string.Join(", ", states.Select(s => $"{s.State} {s.Count}")));
    }

    // With --waits on PostgreSQL, what the primary's sessions waited on while the load ran, printed after it.
    private async Task WatchedAsync(string what, Func<Task> load)
    {
        if (!options.Waits || service.Cluster is not { } cluster)
        {
            await load();
            return;
        }

        string waits = await WaitSampler.WhileAsync(cluster.PrimaryConnection(service.DatabaseName!), load);
        Console.Write($"   waits during {what}:\n{waits}");
    }

    /// <summary>
    /// Counts over all levels; the seeded runs do not add to it, as they are written already
    /// ranked.
    /// </summary>
    private async Task<long> QueuedAsync()
    {
        await using var connection = await service.Database.OpenAsync();
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs WHERE state = 'queued'");
    }
}
