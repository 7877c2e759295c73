using System.Data.Common;
using Cragstep.Community.Blobs;
using Dapper;

namespace Cragstep.Community.Data;

public sealed partial class CommunityStore
{
    private const string RunColumns =
        "id, level_id, version, device_id, input_mode, CASE WHEN tape_key IS NULL THEN tape END AS tape, tape_key, tape_version, claimed_time_ms, claimed_pose_hash, state, reason, time_ms, checked_version";

    // Work for a validator: new runs first, oldest first, then ranked runs checked by an older simulation than this
    // one. Each is a query of its own that walks its index in order (runs_work, runs_recheck): one filter joined by
    // OR had both engines read the runs from the first one on, every ranked run of the past included.
    private static readonly string[] WorkQueries =
    [
        "state = 'queued'{0} ORDER BY state, id LIMIT 1",
        "checked_version < @Current AND state = 'ranked'{0} ORDER BY checked_version, state, id LIMIT 1",
    ];

    /// <summary>A run taken by one validator: no other validator gets it until it is completed or its lease runs out.</summary>
    public sealed class RunWork(RunRow run, DbConnection connection, DbTransaction? transaction) : IAsyncDisposable
    {
        public RunRow Run => run;

        internal DbConnection Connection => connection;

        internal DbTransaction? Transaction => transaction;

        public async ValueTask DisposeAsync()
        {
            if (transaction is not null)
            {
                await transaction.DisposeAsync();
            }

            await connection.DisposeAsync();
        }
    }

    private const string InsertRun =
        "INSERT INTO runs (level_id, version, device_id, input_mode, tape, tape_key, tape_version, claimed_time_ms, claimed_pose_hash, state, created_at) " +
        "VALUES (@LevelId, @Version, @DeviceId, @InputMode, @Empty, @TapeKey, @TapeVersion, @ClaimedTimeMs, @ClaimedPoseHash, 'queued', @Now) RETURNING id";

    // PostgreSQL: the nonce, the run, the play and its tally in one statement, so one round trip and one commit; a
    // nonce used before fails the whole of it. The level's row is only read (its key, for the runs' reference).
    private const string SubmitOnPostgres =
        "WITH spent AS (INSERT INTO nonces (device_id, nonce, seen_at) SELECT @DeviceId, @Nonce, @Now WHERE @Spend = 1), " +
        "run AS (" + InsertRun + "), " +
        "played AS (INSERT INTO plays (level_id, version, device_id) VALUES (@LevelId, @Version, @DeviceId) ON CONFLICT DO NOTHING RETURNING level_id), " +
        "tally AS (INSERT INTO level_tallies (level_id, plays, finishes) SELECT level_id, 1, 0 FROM played) " +
        "SELECT id FROM run";

    /// <summary>
    /// Stores a submitted run as queued and counts the play, with the request's nonce when given (see
    /// <see cref="Security.SignedRequests.ReadAsync"/>); the new run's id, or null when that nonce was used before and nothing was stored.
    /// </summary>
    public async Task<long?> SubmitRunAsync(long levelId, long version, string deviceId, long inputMode, byte[] tape, long tapeVersion, long claimedTimeMs, string claimedPoseHash, string? nonce = null)
    {
        // The tape is in the blob store before the run that names it is queued.
        string tapeKey = BlobKey.Of(BlobKey.Tapes, tape);
        await blobs.PutAsync(tapeKey, tape);
        var run = new
        {
            LevelId = levelId, Version = version, DeviceId = deviceId, InputMode = inputMode, Empty = Array.Empty<byte>(), TapeKey = tapeKey, TapeVersion = tapeVersion,
            ClaimedTimeMs = claimedTimeMs, ClaimedPoseHash = claimedPoseHash, Now, Nonce = nonce ?? "", Spend = nonce is null ? 0L : 1L,
        };
        await using var connection = await database.OpenAsync();
        try
        {
            if (database.Engine == DatabaseEngine.Postgres)
            {
                return await connection.ExecuteScalarAsync<long>(SubmitOnPostgres, run);
            }

            await using var transaction = await connection.BeginTransactionAsync();
            if (nonce is not null)
            {
                await connection.ExecuteAsync("INSERT INTO nonces (device_id, nonce, seen_at) VALUES (@DeviceId, @Nonce, @Now)", run, transaction);
            }

            long id = await connection.ExecuteScalarAsync<long>(InsertRun, run, transaction);
            await CountPlayAsync(connection, transaction, levelId, version, deviceId);
            await transaction.CommitAsync();
            return id;
        }
        catch (Exception ex) when (nonce is not null && Database.IsUniqueViolation(ex))
        {
            return null;
        }
    }

    /// <summary>The run, or null when there is none or a moderator has hidden its player, its level or the level's creator.</summary>
    public async Task<RunRow?> FindShownRunAsync(long id)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<RunRow>(
            "SELECT r.id, r.level_id, r.version, r.device_id, r.input_mode, r.claimed_time_ms, r.claimed_pose_hash, r.state, r.reason, r.time_ms, r.checked_version, r.tape_version, l.code, d.name AS player " +
            "FROM runs r JOIN levels l ON l.id = r.level_id JOIN devices d ON d.id = r.device_id JOIN devices c ON c.id = l.creator_id " +
            "WHERE r.id = @Id AND d.hidden = 0 AND l.hidden = 0 AND c.hidden = 0",
            new { Id = id });
    }

    public async Task<byte[]?> GhostAsync(long runId)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<byte[]>("SELECT ghost FROM runs WHERE id = @Id AND state = 'ranked'", new { Id = runId });
    }

    /// <summary>The tape of a ranked run as it was submitted (from the row, or the blob store it names), or null for any other run.</summary>
    public async Task<byte[]?> RankedTapeAsync(long runId)
    {
        RunRow? run;
        await using (var connection = await database.OpenAsync())
        {
            run = await connection.QuerySingleOrDefaultAsync<RunRow>($"SELECT {RunColumns} FROM runs WHERE id = @Id AND state = 'ranked'", new { Id = runId });
        }

        if (run is null)
        {
            return null;
        }

        await LoadTapeAsync(run);
        return run.Tape.Length > 0 ? run.Tape : throw new InvalidOperationException($"The tape of ranked run {runId} is missing from the blob store.");
    }

    public async Task<string> MapTextAsync(long levelId, long version)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleAsync<string>("SELECT map_text FROM level_versions WHERE level_id = @LevelId AND version = @Version", new { LevelId = levelId, Version = version });
    }

    /// <summary>
    /// The oldest new run waiting for a validator (else the oldest to re-validate), taken for this one. On PostgreSQL the row stays locked in an open
    /// transaction (others skip it); on SQLite, where one writer runs at a time, a lease marks it taken.
    /// </summary>
    public async Task<RunWork?> ClaimRunAsync(long currentVersion, TimeSpan lease)
    {
        var connection = await database.OpenAsync();
        try
        {
            foreach (string work in WorkQueries)
            {
                if (database.Engine == DatabaseEngine.Postgres)
                {
                    var transaction = await connection.BeginTransactionAsync();
                    var row = await connection.QuerySingleOrDefaultAsync<RunRow>(
                        $"SELECT {RunColumns} FROM runs WHERE {string.Format(System.Globalization.CultureInfo.InvariantCulture, work, "")} FOR UPDATE SKIP LOCKED",
                        new { Current = currentVersion },
                        transaction);
                    if (row is not null)
                    {
                        await LoadTapeAsync(row);
                        return new RunWork(row, connection, transaction);
                    }

                    await transaction.DisposeAsync();
                }
                else
                {
                    var row = await connection.QuerySingleOrDefaultAsync<RunRow>(
                        $"UPDATE runs SET lease_until = @Until WHERE id = (SELECT id FROM runs WHERE {string.Format(System.Globalization.CultureInfo.InvariantCulture, work, " AND lease_until < @Now")}) RETURNING {RunColumns}",
                        new { Current = currentVersion, Now, Until = Now + (long)lease.TotalMilliseconds });
                    if (row is not null)
                    {
                        await LoadTapeAsync(row);
                        return new RunWork(row, connection, null);
                    }
                }
            }
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }

        await connection.DisposeAsync();
        return null;
    }

    // A missing blob leaves the tape empty: the replay refuses it with the reason that it cannot be read.
    private async Task LoadTapeAsync(RunRow run)
    {
        if (run.TapeKey is { } key)
        {
            run.Tape = await blobs.GetAsync(key, Levels.Tapes.MaxBytes) ?? [];
        }
    }

    /// <summary>Stores what the replay decided and brings the player's board entry, the finish count and the board's counts in line, in one transaction.</summary>
    public async Task CompleteRunAsync(RunWork work, RunOutcome outcome)
    {
        var connection = work.Connection;
        var transaction = work.Transaction ?? await connection.BeginTransactionAsync();
        try
        {
            var run = work.Run;
            await connection.ExecuteAsync(
                "UPDATE runs SET state = @State, reason = @Reason, time_ms = @TimeMs, pose_hash = @PoseHash, ghost = @Ghost, checked_version = @CheckedVersion, " +
                "checked_at = @Now, lease_until = 0 WHERE id = @Id",
                new { outcome.State, outcome.Reason, outcome.TimeMs, outcome.PoseHash, outcome.Ghost, outcome.CheckedVersion, Now, run.Id },
                transaction);
            if (outcome.State == RunStates.Ranked)
            {
                await CountFinishAsync(connection, transaction, run.LevelId, run.Version, run.DeviceId);
            }

            if (outcome.State == RunStates.Ranked || run.State == RunStates.Ranked)
            {
                await RefreshEntryAsync(connection, transaction, run, outcome.CheckedVersion);
            }

            await transaction.CommitAsync();
        }
        finally
        {
            if (work.Transaction is null)
            {
                await transaction.DisposeAsync();
            }
        }
    }

    /// <summary>Runs in one state, oldest first: the divergent ones wait here for review by hand.</summary>
    public async Task<IReadOnlyList<RunRow>> RunsInStateAsync(string state, long afterId, int limit)
    {
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync<RunRow>(
            "SELECT r.id, r.level_id, r.version, r.device_id, r.input_mode, r.claimed_time_ms, r.claimed_pose_hash, r.state, r.reason, r.time_ms, r.checked_version, r.tape_version, l.code, d.name AS player " +
            "FROM runs r JOIN levels l ON l.id = r.level_id JOIN devices d ON d.id = r.device_id WHERE r.state = @State AND r.id > @AfterId ORDER BY r.id LIMIT @Limit",
            new { State = state, AfterId = afterId, Limit = (long)limit });
        return [.. rows];
    }
}
