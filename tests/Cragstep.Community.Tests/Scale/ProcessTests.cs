/*
 * Starts three processes on one PostgreSQL database and one data folder, and checks that no run is
 * lost or decided twice. Players split between the two HTTP services submit runs concurrently, and
 * the test polls until each run is decided. It then compares the board, the summary and the tables
 * with times it works out by replaying the tapes itself. Last, it stops the processes and reads
 * their logs, where the lines matched by Decision tell which process decided which run. Changing
 * the wording of that log line breaks this last step.
 */
using System.Net;
using System.Text.RegularExpressions;
using Cragstep.Community.Tests.Fixtures;
using Npgsql;

namespace Cragstep.Community.Tests.Scale;

[Collection(CommunityCollection.Name)]
public sealed partial class ProcessTests(PostgresServer postgres)
{
    /// <summary>
    /// The numbers used throughout: 2 services with 5 players each make 10 players, and 4 runs per
    /// player make 40 runs, of which 30 finish and 10 stop short.
    /// </summary>
    [Fact]
    public async Task Two_service_processes_and_a_validator_process_on_one_database_decide_every_run_once()
    {
        const int playersEach = 5;
        string database = await postgres.NewDatabaseAsync();
        string folder = Path.Combine(Path.GetTempPath(), "cragstep-processes-" + Guid.NewGuid().ToString("N"));
        // Declared before the processes because disposal runs in reverse order: the folder is
        // deleted only after they have stopped using it.
        using var removed = new FolderRemoval(folder);
        // The request limits are set high because all players and the polling call from this one
        // machine.
        var settings = new Dictionary<string, string?>
        {
            ["Community:PostgresConnection"] = database,
            // One machine: the three share the blob folder as they share the database.
            ["Community:DataFolder"] = folder,
            ["Community:ValidatorPoll"] = "00:00:00.100",
            ["Community:AddressRequestsPerMinute"] = "100000",
            ["Community:DeviceRequestsPerMinute"] = "100000",
        };

        // All three start at once on the empty database, as a deployment would bring them up.
        var started = await Task.WhenAll(
            ServiceProcess.StartAsync("service A", "all", settings),
            ServiceProcess.StartAsync("service B", "all", settings),
            ServiceProcess.StartAsync("validator", "validator", new Dictionary<string, string?>(settings) { ["Community:Validators"] = "2" }));
        await using var a = started[0];
        await using var b = started[1];
        await using var validator = started[2];

        var level = TestLevel.Make();
        using var maker = await new TestDevice(a.Http!).JoinAsync("Maker");
        string code = await maker.PublishAsync(level);

        // Players on both services; each sends three finishing runs (the slowest last) and one that stops short.
        var players = new List<(TestDevice Device, string Name, HttpClient Http)>();
        foreach (var (service, side) in new[] { (a, 'A'), (b, 'B') })
        {
            for (int i = 0; i < playersEach; i++)
            {
                string name = $"Racer {side}{i}";
                players.Add((await new TestDevice(service.Http!).JoinAsync(name), name, service.Http!));
            }
        }

        // Picks the number of side steps for a run, which rises by 5 with each of a player's runs.
        // Player 3 gets 6, 11 and 16. First runs differ between players, at 0, 2, 4 and so on.
        int Side(int player, int run) => (player * 2) + (run * 5);
        var submitted = await Task.WhenAll(players.Select(async (p, n) =>
        {
            var mine = new List<(long Id, bool Finishes)>();
            for (int r = 0; r < 3; r++)
            {
                // Each player awaits one run before sending the next, while the players themselves
                // run side by side.
                mine.Add((await p.Device.SubmitHonestAsync(code, 1, level, level.Tape(sideSteps: Side(n, r))), true));
            }

            var short_ = level.Tape(steps: 5);
            // This claim is well formed, so the service accepts it with 202. That the tape falls
            // short comes out only when it is replayed.
            var accepted = await (await p.Device.SubmitAsync(code, 1, short_, 1000, new string('0', 16))).JsonAsync(HttpStatusCode.Accepted);
            mine.Add((accepted.GetProperty("runId").GetInt64(), false));
            return mine;
        }));
        var runs = submitted.SelectMany(x => x).ToList();

        foreach (var (id, finishes) in runs)
        {
            // Every run is looked up on service B, including those sent to A, so the answer has to
            // come from the shared database.
            Assert.Equal(finishes ? "ranked" : "not_finished", await DecidedAsync(b.Http!, id));
        }

        // The board adds up on either service: one entry per player, their best run.
        long Time(int side) => level.Replay(level.Tape(sideSteps: side)).OfficialMilliseconds!.Value;
        // Takes the minimum over the player's three replayed times instead of relying on the first
        // run being the fastest.
        var best = players.Select((p, n) => (p.Name, Time: Enumerable.Range(0, 3).Min(r => Time(Side(n, r))))).ToDictionary(x => x.Name, x => x.Time);
        foreach (var service in new[] { a, b })
        {
            var board = await (await service.Http!.GetAsync($"/v1/levels/{code}/versions/1/boards/keyboard?top=100")).JsonAsync();
            Assert.Equal(players.Count, board.GetProperty("total").GetInt32());
            // Comparing as dictionaries ignores the order of entries. ToDictionary throws on a
            // repeated key, so a player listed twice fails here as well.
            Assert.Equal(best, board.GetProperty("entries").EnumerateArray().ToDictionary(e => e.GetProperty("player").GetString()!, e => e.GetProperty("timeMs").GetInt64()));
            var summary = await (await service.Http!.GetAsync($"/v1/levels/{code}")).JsonAsync();
            // Plays and finishes count players, not runs: 10 of each, although 40 runs were sent.
            Assert.Equal((players.Count, players.Count), (summary.GetProperty("plays").GetInt32(), summary.GetProperty("finishes").GetInt32()));
        }

        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            Assert.Equal(runs.Count, await ScalarAsync(connection, "SELECT COUNT(*) FROM runs"));
            Assert.Equal(0, await ScalarAsync(connection, "SELECT COUNT(*) FROM runs WHERE state = 'queued'"));
            Assert.Equal(players.Count, await ScalarAsync(connection, "SELECT COUNT(*) FROM board_entries"));
            // The entry counts in board_seconds and board_millis must each add up to the number of
            // board entries. An entry counted twice, or left behind when a better run replaces it,
            // would show here.
            Assert.Equal(players.Count, await ScalarAsync(connection, "SELECT CAST(SUM(entries) AS BIGINT) FROM board_seconds"));
            Assert.Equal(players.Count, await ScalarAsync(connection, "SELECT CAST(SUM(entries) AS BIGINT) FROM board_millis"));
            Assert.Equal(players.Count, await ScalarAsync(connection, "SELECT COUNT(*) FROM finishes"));
        }

        // Stopped, each process has finished its log: every run was replayed by exactly one of them.
        var processes = new[] { a, b, validator };
        // Stopping them here completes the logs before they are read. The await using declarations
        // dispose each process again at the end, so DisposeAsync has to tolerate a second call.
        foreach (var process in processes)
        {
            await process.DisposeAsync();
        }

        var decided = processes.SelectMany(p => p.Lines.Select(l => Decision().Match(l)).Where(m => m.Success).Select(m => (Process: p.Name, Run: long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)))).ToList();
        // Both sides are sorted lists that keep duplicates, so a run decided twice fails just as
        // one never decided does.
        Assert.Equal(runs.Select(r => r.Id).Order(), decided.Select(d => d.Run).Order());
        // Without this check the test would also pass if one process took all the work and nothing
        // was ever contested. The message lists how many runs each process decided.
        Assert.True(decided.Select(d => d.Process).Distinct().Count() > 1, $"One process did all the work: {string.Join(", ", decided.GroupBy(d => d.Process).Select(g => $"{g.Key} {g.Count()}"))}");
    }

    private sealed class FolderRemoval(string folder) : IDisposable
    {
        public void Dispose()
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// Convert accepts whichever numeric type the query yields. A SUM over no rows gives DBNull,
    /// which makes it throw.
    /// </summary>
    private static async Task<long> ScalarAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Asks every 50 ms until the run leaves the queue. After a minute it returns "queued" instead
    /// of throwing, so the caller's assertion shows the state in which the run was stuck.
    /// </summary>
    private static async Task<string> DecidedAsync(HttpClient http, long runId)
    {
        var until = DateTime.UtcNow.AddMinutes(1);
        while (true)
        {
            string state = (await (await http.GetAsync($"/v1/runs/{runId}")).JsonAsync()).GetProperty("state").GetString()!;
            if (state != "queued" || DateTime.UtcNow > until)
            {
                return state;
            }

            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Group 1 is the run id: "Run 12 on level 3 version 1: ranked" gives 12.
    /// </summary>
    [GeneratedRegex(@"Run (\d+) on level \d+ version \d+: \w+")]
    private static partial Regex Decision();
}
