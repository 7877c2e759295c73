using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Cragstep.Community.Tests.Fixtures;

/// <summary>
/// A throwaway PostgreSQL primary and a streaming replica of it, each on a free port on 127.0.0.1: initdb for the
/// primary, <c>pg_basebackup -R</c> for the replica (it follows the primary's log and answers reads only). Both are
/// stopped and their folders removed on dispose.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    /// <summary>How long a wait for the replica's replay may take before it counts as a fault.</summary>
    public static readonly TimeSpan ReplayPatience = TimeSpan.FromSeconds(30);

    private readonly string _bin;
    private readonly string _folder;
    private readonly List<string> _running = [];

    private PostgresCluster(string bin, string folder)
    {
        _bin = bin;
        _folder = folder;
    }

    public int PrimaryPort { get; private set; }

    public int ReplicaPort { get; private set; }

    /// <param name="durable">false turns off flushing to disk, for tests; benchmarks keep it on.</param>
    public static async Task<PostgresCluster> StartAsync(bool durable = false)
    {
        string bin = PostgresPrograms.FindBin() ?? throw new InvalidOperationException(PostgresPrograms.Missing);
        var cluster = new PostgresCluster(bin, await PostgresPrograms.NewFolderAsync("cragstep-pg-pair-"));
        try
        {
            await cluster.StartBothAsync(durable);
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }

        return cluster;
    }

    private string Primary => Path.Combine(_folder, "primary");

    private string Replica => Path.Combine(_folder, "replica");

    private async Task StartBothAsync(bool durable)
    {
        PrimaryPort = PostgresPrograms.FreePort();
        await PostgresPrograms.RunAsync(Path.Combine(_bin, "initdb"), ["-D", Primary, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync"]);
        await StartAsync(Primary, PrimaryPort, durable, "-c wal_level=replica -c max_wal_senders=4");

        // The copy carries the primary's settings file and, through -R, how to follow it; the port is its own.
        await PostgresPrograms.RunAsync(
            Path.Combine(_bin, "pg_basebackup"),
            ["-h", "127.0.0.1", "-p", PrimaryPort.ToString(CultureInfo.InvariantCulture), "-U", "postgres", "-D", Replica, "-R", "-X", "stream", "--no-sync"]);
        ReplicaPort = PostgresPrograms.FreePort();
        await StartAsync(Replica, ReplicaPort, durable, "-c hot_standby=on");
    }

    private async Task StartAsync(string data, int port, bool durable, string extra)
    {
        string flush = durable ? "" : " -c fsync=off -c full_page_writes=off";
        string options = string.Create(CultureInfo.InvariantCulture, $"-p {port} -k {_folder} -c listen_addresses=127.0.0.1 -c max_connections=300{flush} {extra}");
        await PostgresPrograms.RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", data, "-l", data + ".log", "-o", options, "-w", "-t", "60", "start"]);
        _running.Add(data);
    }

    public string PrimaryConnection(string database) => Connection(PrimaryPort, database);

    public string ReplicaConnection(string database) => Connection(ReplicaPort, database);

    private static string Connection(int port, string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "postgres", Database = database, Pooling = true, MaxPoolSize = 100 }.ConnectionString;

    /// <summary>A new, empty database on the primary, once the replica has it too; its name.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        string name = "scale_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(PrimaryConnection("postgres")))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }

        await WaitForReplayAsync(await PrimaryPositionAsync());
        return name;
    }

    /// <summary>The primary's log position now: every write committed so far lies before it.</summary>
    public async Task<string> PrimaryPositionAsync()
    {
        await using var connection = new NpgsqlConnection(PrimaryConnection("postgres"));
        await connection.OpenAsync();
        await using var position = new NpgsqlCommand("SELECT pg_current_wal_lsn()::text", connection);
        return (string)(await position.ExecuteScalarAsync())!;
    }

    /// <summary>Whether the replica has replayed the primary's log up to <paramref name="position"/>.</summary>
    public async Task<bool> ReplayedAsync(string position)
    {
        await using var connection = new NpgsqlConnection(ReplicaConnection("postgres"));
        await connection.OpenAsync();
        await using var replayed = new NpgsqlCommand("SELECT pg_last_wal_replay_lsn() >= @Position::pg_lsn", connection);
        replayed.Parameters.AddWithValue("Position", position);
        return (bool)(await replayed.ExecuteScalarAsync())!;
    }

    /// <summary>Waits (at most <see cref="ReplayPatience"/>) until the replica has replayed up to <paramref name="position"/>; how long it took.</summary>
    public async Task<TimeSpan> WaitForReplayAsync(string position)
    {
        var waited = Stopwatch.StartNew();
        while (!await ReplayedAsync(position))
        {
            if (waited.Elapsed > ReplayPatience)
            {
                throw new TimeoutException($"The replica had not replayed the primary's log up to {position} after {ReplayPatience.TotalSeconds} s.");
            }

            await Task.Delay(2);
        }

        return waited.Elapsed;
    }

    /// <summary>Stops or restarts the replica's replay (it keeps receiving the log meanwhile).</summary>
    public async Task PauseReplayAsync(bool paused)
    {
        await using var connection = new NpgsqlConnection(ReplicaConnection("postgres"));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(paused ? "SELECT pg_wal_replay_pause()" : "SELECT pg_wal_replay_resume()", connection);
        await command.ExecuteNonQueryAsync();
        if (paused)
        {
            // The pause is a request; the state says when replay has actually stopped.
            var waited = Stopwatch.StartNew();
            await using var state = new NpgsqlCommand("SELECT pg_get_wal_replay_pause_state()", connection);
            while ((string)(await state.ExecuteScalarAsync())! != "paused" && waited.Elapsed < ReplayPatience)
            {
                await Task.Delay(5);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        foreach (string data in Enumerable.Reverse(_running))
        {
            await PostgresPrograms.RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"]);
        }

        _running.Clear();
        Directory.Delete(_folder, recursive: true);
    }
}
