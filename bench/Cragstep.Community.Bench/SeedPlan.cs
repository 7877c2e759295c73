/*
 * Fills the database with ranked runs directly, without a request to the service. SeedAsync adds
 * the other levels, then writes devices and runs, by binary COPY on PostgreSQL or prepared inserts
 * on SQLite, and last runs the Summing statements, which derive boards, entries, counts and
 * totals. Runs yields the same sequence for both engines, as it starts from a fixed seed. The big
 * level must be published before, since its version row is copied to the other levels. DeviceId
 * and Name let the measures find a seeded player by number.
 */
using System.Data.Common;
using Cragstep.Community.Data;
using Cragstep.Community.Levels;
using Cragstep.Community.Names;
using Cragstep.Community.Runs;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Cragstep.Community.Bench;

/// <summary>
/// Ranked runs written straight into the tables, as years of play would have left them: <see cref="BigBoard"/>
/// players on one level's board and <see cref="Others"/> more spread over <see cref="OtherLevels"/> other levels,
/// each player's run already their board entry, the per-second and per-millisecond counts summed from them.
/// </summary>
public sealed record SeedPlan(int BigBoard, int Others, int OtherLevels)
{
    public const int Seed = 20270104;

    /// <summary>
    /// The larger of the two and not the sum, because both parts of Runs number players from 0.
    /// With BigBoard 3 and Others 5 there are five devices: 0 to 2 have two runs each, 3 and 4 one.
    /// </summary>
    public int Players => Math.Max(BigBoard, Others);

    /// <summary>
    /// Gives 32 lower-case hex digits: player 255 becomes thirty zeros and ff. The rank measure
    /// relies on the same mapping to find an entry by player number.
    /// </summary>
    public static string DeviceId(int player) => player.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    public static string Name(int player) => "Player " + player.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Run times from 20 s, most within a minute and a long tail to ten: a board's usual shape.</summary>
    public static long NextTime(Random random) => 20_000 + (long)Math.Min(580_000, -Math.Log(1 - random.NextDouble()) * 25_000);

    /// <summary>Writes the runs of the plan around the already published level <paramref name="bigLevel"/>.</summary>
    public async Task SeedAsync(Database database, long bigLevel, string creatorId, Action<string> progress)
    {
        await using var connection = await database.OpenAsync();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var levelIds = await AddLevelsAsync(connection, bigLevel, creatorId, now);
        progress($"{OtherLevels} more levels");
        if (connection is NpgsqlConnection postgres)
        {
            await CopyAsync(postgres, bigLevel, levelIds, now);
        }
        else
        {
            await InsertAsync((SqliteConnection)connection, bigLevel, levelIds, now);
        }

        progress($"{Players} devices and {BigBoard + Others} runs written");
        // Order matters, as the statements read what earlier ones wrote: entries join boards, the
        // counts and totals come from entries, and the levels' figures count plays and finishes.
        // Seconds come from integer division, so an entry of 37,328 ms falls in second 37.
        foreach (string step in Summing)
        {
            await connection.ExecuteAsync(step, new { Sim = (long)RunChecker.CurrentVersion }, commandTimeout: 3600);
        }

        // Fresh statistics let the planner know the bulk-written rows. VACUUM cannot run inside a
        // PostgreSQL transaction, so this stands outside any. The command type is spelled out
        // because Dapper may take a text without spaces, such as ANALYZE, for a stored procedure.
        await connection.ExecuteAsync(connection is NpgsqlConnection ? "VACUUM ANALYZE" : "ANALYZE", commandTimeout: 3600, commandType: System.Data.CommandType.Text);
        progress("board entries, counts and statistics made");
    }

    // Every board's rows follow from the runs, in the same statements on both engines (SQLite reads an upsert's
    // SELECT only with a WHERE).
    private static readonly string[] Summing =
    [
        "INSERT INTO boards (level_id, version, input_mode, simulation_version) SELECT id, 1, 0, @Sim FROM levels WHERE 1 = 1 ON CONFLICT (level_id, version, input_mode) DO NOTHING",
        "INSERT INTO board_entries (board_id, device_id, run_id, time_ms) SELECT b.id, r.device_id, r.id, r.time_ms FROM runs r " +
            "JOIN boards b ON b.level_id = r.level_id AND b.version = r.version AND b.input_mode = r.input_mode WHERE r.state = 'ranked' " +
            "ON CONFLICT (board_id, device_id) DO NOTHING",
        "INSERT INTO board_seconds (board_id, second, entries) SELECT board_id, time_ms / 1000, COUNT(*) FROM board_entries GROUP BY board_id, time_ms / 1000",
        "INSERT INTO board_millis (board_id, ms, entries) SELECT board_id, time_ms, COUNT(*) FROM board_entries GROUP BY board_id, time_ms",
        "UPDATE boards SET total = (SELECT COUNT(*) FROM board_entries e WHERE e.board_id = boards.id)",
        "INSERT INTO plays (level_id, version, device_id) SELECT DISTINCT level_id, version, device_id FROM runs WHERE 1 = 1 ON CONFLICT DO NOTHING",
        "INSERT INTO finishes (level_id, version, device_id) SELECT DISTINCT level_id, version, device_id FROM runs WHERE state = 'ranked' ON CONFLICT DO NOTHING",
        "UPDATE levels SET plays = (SELECT COUNT(*) FROM plays p WHERE p.level_id = levels.id), finishes = (SELECT COUNT(*) FROM finishes f WHERE f.level_id = levels.id), finish_permille = 1000",
    ];

    private async Task<long[]> AddLevelsAsync(DbConnection connection, long bigLevel, string creatorId, long now)
    {
        await using var transaction = await connection.BeginTransactionAsync();
        var ids = new long[OtherLevels];
        var codes = new HashSet<string>();
        for (int i = 0; i < OtherLevels; i++)
        {
            string code;
            do
            {
                code = LevelCode.New();
            }
            while (!codes.Add(code));
            string name = $"Course {i}";
            ids[i] = await connection.ExecuteScalarAsync<long>(
                "INSERT INTO levels (code, creator_id, name, name_search, description, created_at, updated_at, latest_version) VALUES (@Code, @CreatorId, @Name, @Search, '', @Now, @Now, 1) RETURNING id",
                new { Code = code, CreatorId = creatorId, Name = name, Search = CommunityStore.SearchText(name), Now = now - i },
                transaction);
        }

        // The cross join pairs each level but the big one with the big level's version row, so
        // 1,000 other levels get 1,000 copies of its package, map and tape, all as version 1.
        await connection.ExecuteAsync(
            "INSERT INTO level_versions (level_id, version, created_at, package, map_text, map_fingerprint, creator_time_ms, creator_tape, simulation_version) " +
            "SELECT l.id, 1, v.created_at, v.package, v.map_text, v.map_fingerprint, v.creator_time_ms, v.creator_tape, v.simulation_version " +
            "FROM levels l CROSS JOIN level_versions v WHERE v.level_id = @Big AND l.id <> @Big",
            new { Big = bigLevel },
            transaction);
        await transaction.CommitAsync();
        return ids;
    }

    /// <summary>
    /// An iterator: rows are made one at a time as the writer asks, so a million runs are never
    /// held in memory here. Each device appears at most once per level, which lets every run become
    /// a board entry.
    /// </summary>
    private IEnumerable<(string Device, long Level, long TimeMs)> Runs(long bigLevel, long[] others)
    {
        var random = new Random(Seed);
        for (int i = 0; i < BigBoard; i++)
        {
            // NextDouble stays below 1, so NextTime never takes the logarithm of zero. A draw of 0
            // gives 20,000 ms, 0.5 gives 20,000 + 17,328 = 37,328 ms, and the cap holds the
            // longest at 600,000 ms.
            yield return (DeviceId(i), bigLevel, NextTime(random));
        }

        for (int i = 0; i < Others; i++)
        {
            // Deals players round the other levels: with 1,000 levels, player 2345 lands on
            // others[345]. An empty array would fail on the modulo; BenchOptions.Parse keeps the
            // level count at 1 or more.
            yield return (DeviceId(i), others[i % others.Length], NextTime(random));
        }
    }

    private static readonly byte[] StandInTape = new byte[64];

    private async Task CopyAsync(NpgsqlConnection connection, long bigLevel, long[] others, long now)
    {
        // The block ends this import before the one for runs begins, as a connection can carry
        // only one COPY at a time. Binary COPY converts nothing, so values go in column order and
        // in the columns' own types.
        await using (var devices = await connection.BeginBinaryImportAsync("COPY devices (id, public_key, created_at, name, name_key, name_search) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < Players; i++)
            {
                string name = Name(i);
                await devices.StartRowAsync();
                await devices.WriteAsync(DeviceId(i), NpgsqlDbType.Text);
                await devices.WriteAsync(StandInTape, NpgsqlDbType.Bytea);
                await devices.WriteAsync(now, NpgsqlDbType.Bigint);
                await devices.WriteAsync(name, NpgsqlDbType.Text);
                await devices.WriteAsync(DisplayName.Key(name), NpgsqlDbType.Text);
                await devices.WriteAsync(CommunityStore.SearchText(name), NpgsqlDbType.Text);
            }

            // Without this call, disposing the importer cancels the COPY and none of its rows are
            // kept.
            await devices.CompleteAsync();
        }

        await using var runs = await connection.BeginBinaryImportAsync(
            "COPY runs (level_id, version, device_id, input_mode, tape, tape_version, claimed_time_ms, claimed_pose_hash, state, time_ms, pose_hash, checked_version, created_at, checked_at) FROM STDIN (FORMAT BINARY)");
        foreach (var (device, level, time) in Runs(bigLevel, others))
        {
            await runs.StartRowAsync();
            await runs.WriteAsync(level, NpgsqlDbType.Bigint);
            // Version 1, and input mode 0 below, match the boards that Summing makes; a run with
            // other values would join no board. Both are long literals to fit Bigint.
            await runs.WriteAsync(1L, NpgsqlDbType.Bigint);
            await runs.WriteAsync(device, NpgsqlDbType.Text);
            await runs.WriteAsync(0L, NpgsqlDbType.Bigint);
            await runs.WriteAsync(StandInTape, NpgsqlDbType.Bytea);
            await runs.WriteAsync((long)RunChecker.CurrentVersion, NpgsqlDbType.Bigint);
            await runs.WriteAsync(time, NpgsqlDbType.Bigint);
            await runs.WriteAsync("0000000000000000", NpgsqlDbType.Text);
            await runs.WriteAsync(RunStates.Ranked, NpgsqlDbType.Text);
            await runs.WriteAsync(time, NpgsqlDbType.Bigint);
            await runs.WriteAsync("0000000000000000", NpgsqlDbType.Text);
            await runs.WriteAsync((long)RunChecker.CurrentVersion, NpgsqlDbType.Bigint);
            await runs.WriteAsync(now, NpgsqlDbType.Bigint);
            await runs.WriteAsync(now, NpgsqlDbType.Bigint);
        }

        await runs.CompleteAsync();
    }

    private async Task InsertAsync(SqliteConnection connection, long bigLevel, long[] others, long now)
    {
        // One transaction for all rows, since SQLite would otherwise commit after each insert; if
        // a row fails, disposing the transaction rolls everything back.
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync();
        await using (var device = connection.CreateCommand())
        {
            device.Transaction = transaction;
            device.CommandText = "INSERT INTO devices (id, public_key, created_at, name, name_key, name_search) VALUES ($id, $key, $now, $name, $nameKey, $search)";
            var (id, key, at, name, nameKey, search) = (device.Parameters.Add("$id", SqliteType.Text), device.Parameters.Add("$key", SqliteType.Blob), device.Parameters.Add("$now", SqliteType.Integer),
                device.Parameters.Add("$name", SqliteType.Text), device.Parameters.Add("$nameKey", SqliteType.Text), device.Parameters.Add("$search", SqliteType.Text));
            device.Prepare();
            for (int i = 0; i < Players; i++)
            {
                string n = Name(i);
                (id.Value, key.Value, at.Value, name.Value, nameKey.Value, search.Value) = (DeviceId(i), StandInTape, now, n, DisplayName.Key(n), CommunityStore.SearchText(n));
                await device.ExecuteNonQueryAsync();
            }
        }

        await using (var run = connection.CreateCommand())
        {
            run.Transaction = transaction;
            // $time, $sim and $now each fill two columns, so a run's claimed and checked times
            // agree, as in CopyAsync.
            run.CommandText =
                "INSERT INTO runs (level_id, version, device_id, input_mode, tape, tape_version, claimed_time_ms, claimed_pose_hash, state, time_ms, pose_hash, checked_version, created_at, checked_at) " +
                "VALUES ($level, 1, $device, 0, $tape, $sim, $time, '0000000000000000', 'ranked', $time, '0000000000000000', $sim, $now, $now)";
            var (level, device, tape, sim, time, at) = (run.Parameters.Add("$level", SqliteType.Integer), run.Parameters.Add("$device", SqliteType.Text), run.Parameters.Add("$tape", SqliteType.Blob),
                run.Parameters.Add("$sim", SqliteType.Integer), run.Parameters.Add("$time", SqliteType.Integer), run.Parameters.Add("$now", SqliteType.Integer));
            run.Prepare();
            foreach (var (d, l, t) in Runs(bigLevel, others))
            {
                (level.Value, device.Value, tape.Value, sim.Value, time.Value, at.Value) = (l, d, StandInTape, (long)RunChecker.CurrentVersion, t, now);
                await run.ExecuteNonQueryAsync();
            }
        }

        await transaction.CommitAsync();
    }
}
