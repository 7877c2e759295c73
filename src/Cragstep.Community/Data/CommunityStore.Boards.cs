using System.Data.Common;
using Dapper;

namespace Cragstep.Community.Data;

/// <summary>
/// Boards: one entry per player (their best ranked run) per level version and input mode, and the entries counted
/// per second and per millisecond of time. A rank is one plus the entries faster than the player's, read as a sum
/// over the board's seconds below and the milliseconds of its own second: a few thousand rows at most, however
/// many runs the board holds.
/// </summary>
public sealed partial class CommunityStore
{
    private const string EntryColumns = "SELECT e.run_id, e.time_ms, d.name AS player FROM board_entries e JOIN devices d ON d.id = e.device_id ";

    private string ForUpdate => database.Engine == DatabaseEngine.Postgres ? " FOR UPDATE" : "";

    public async Task<BoardRow?> FindBoardAsync(long levelId, long version, long inputMode)
    {
        await using var connection = await database.OpenReadAsync();
        return await connection.QuerySingleOrDefaultAsync<BoardRow>(
            "SELECT id, simulation_version, total FROM boards WHERE level_id = @LevelId AND version = @Version AND input_mode = @InputMode",
            new { LevelId = levelId, Version = version, InputMode = inputMode });
    }

    public async Task<IReadOnlyList<EntryRow>> TopAsync(long boardId, int count)
    {
        await using var connection = await database.OpenReadAsync();
        var rows = await connection.QueryAsync<EntryRow>(
            EntryColumns + "WHERE e.board_id = @BoardId ORDER BY e.time_ms, e.run_id LIMIT @Count", new { BoardId = boardId, Count = (long)count });
        return [.. rows];
    }

    public async Task<EntryRow?> EntryAsync(long boardId, string deviceId)
    {
        await using var connection = await database.OpenReadAsync();
        return await connection.QuerySingleOrDefaultAsync<EntryRow>(
            EntryColumns + "WHERE e.board_id = @BoardId AND e.device_id = @DeviceId", new { BoardId = boardId, DeviceId = deviceId });
    }

    /// <summary>Up to <paramref name="span"/> entries just ahead of the entry (nearest first) and just behind it.</summary>
    public async Task<(IReadOnlyList<EntryRow> Ahead, IReadOnlyList<EntryRow> Behind)> AroundAsync(long boardId, EntryRow entry, int span)
    {
        await using var connection = await database.OpenReadAsync();
        var parameters = new { BoardId = boardId, entry.TimeMs, entry.RunId, Span = (long)span };
        var ahead = await connection.QueryAsync<EntryRow>(
            EntryColumns + "WHERE e.board_id = @BoardId AND (e.time_ms < @TimeMs OR (e.time_ms = @TimeMs AND e.run_id < @RunId)) ORDER BY e.time_ms DESC, e.run_id DESC LIMIT @Span",
            parameters);
        var behind = await connection.QueryAsync<EntryRow>(
            EntryColumns + "WHERE e.board_id = @BoardId AND (e.time_ms > @TimeMs OR (e.time_ms = @TimeMs AND e.run_id > @RunId)) ORDER BY e.time_ms, e.run_id LIMIT @Span",
            parameters);
        return ([.. ahead], [.. behind]);
    }

    /// <summary>How many entries of the board are faster than <paramref name="timeMs"/>: the rank of that time, less one.</summary>
    public async Task<long> FasterAsync(long boardId, long timeMs)
    {
        await using var connection = await database.OpenReadAsync();
        // Both sums in one statement: one round trip to the database.
        return await connection.ExecuteScalarAsync<long>("SELECT " + Faster("@BoardId", "@TimeMs"), new { BoardId = boardId, TimeMs = timeMs });
    }

    /// <summary>
    /// The entries of board <paramref name="board"/> faster than <paramref name="timeMs"/> (both SQL expressions of
    /// this file's own, never from a request): the counts of the whole seconds below it and the milliseconds of its own second.
    /// </summary>
    private static string Faster(string board, string timeMs) =>
        $"CAST(COALESCE((SELECT SUM(fs.entries) FROM board_seconds fs WHERE fs.board_id = {board} AND fs.second < {timeMs} / 1000), 0) + " +
        $"COALESCE((SELECT SUM(fm.entries) FROM board_millis fm WHERE fm.board_id = {board} AND fm.ms >= ({timeMs} / 1000) * 1000 AND fm.ms < {timeMs}), 0) AS BIGINT)";

    /// <summary>Entries with the same time listed before this one (equal times share a rank, the earlier run first).</summary>
    public async Task<long> TiedAheadAsync(long boardId, EntryRow entry)
    {
        await using var connection = await database.OpenReadAsync();
        return await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM board_entries WHERE board_id = @BoardId AND time_ms = @TimeMs AND run_id < @RunId", new { BoardId = boardId, entry.TimeMs, entry.RunId });
    }

    // The player's entry becomes their best ranked run on this board, or goes when they have none; the counts follow.
    private async Task RefreshEntryAsync(DbConnection connection, DbTransaction transaction, RunRow run, long checkedVersion)
    {
        var key = new { run.LevelId, run.Version, run.InputMode, CheckedVersion = checkedVersion };
        await connection.ExecuteAsync(
            "INSERT INTO boards (level_id, version, input_mode, simulation_version) VALUES (@LevelId, @Version, @InputMode, @CheckedVersion) " +
            "ON CONFLICT (level_id, version, input_mode) DO NOTHING",
            key,
            transaction);
        // Taking the board row first keeps two validators from moving one board's counts at once.
        long boardId = await connection.ExecuteScalarAsync<long>(
            "SELECT id FROM boards WHERE level_id = @LevelId AND version = @Version AND input_mode = @InputMode" + ForUpdate, key, transaction);
        // A player a moderator hid has no entry, whatever their runs.
        var best = await connection.QuerySingleOrDefaultAsync<EntryRow>(
            "SELECT id AS run_id, time_ms FROM runs WHERE level_id = @LevelId AND version = @Version AND device_id = @DeviceId AND input_mode = @InputMode AND state = 'ranked' " +
            "AND NOT EXISTS (SELECT 1 FROM devices WHERE id = @DeviceId AND hidden <> 0) ORDER BY time_ms, id LIMIT 1",
            new { run.LevelId, run.Version, run.DeviceId, run.InputMode },
            transaction);
        var current = await connection.QuerySingleOrDefaultAsync<EntryRow>(
            "SELECT run_id, time_ms FROM board_entries WHERE board_id = @BoardId AND device_id = @DeviceId", new { BoardId = boardId, run.DeviceId }, transaction);
        if (best is { } b && current is { } c && b.RunId == c.RunId && b.TimeMs == c.TimeMs)
        {
            return;
        }

        long change = 0;
        if (current is { } old)
        {
            await connection.ExecuteAsync("DELETE FROM board_entries WHERE board_id = @BoardId AND device_id = @DeviceId", new { BoardId = boardId, run.DeviceId }, transaction);
            await CountEntryAsync(connection, transaction, boardId, old.TimeMs, -1);
            change--;
        }

        if (best is { } now)
        {
            await connection.ExecuteAsync(
                "INSERT INTO board_entries (board_id, device_id, run_id, time_ms) VALUES (@BoardId, @DeviceId, @RunId, @TimeMs)",
                new { BoardId = boardId, run.DeviceId, now.RunId, now.TimeMs },
                transaction);
            await CountEntryAsync(connection, transaction, boardId, now.TimeMs, +1);
            change++;
        }

        await connection.ExecuteAsync("UPDATE boards SET total = total + @Change WHERE id = @BoardId", new { BoardId = boardId, Change = change }, transaction);
    }

    private static async Task CountEntryAsync(DbConnection connection, DbTransaction transaction, long boardId, long timeMs, long change)
    {
        var at = new { BoardId = boardId, Second = timeMs / 1000, Ms = timeMs, Change = change };
        await connection.ExecuteAsync(
            "INSERT INTO board_seconds (board_id, second, entries) VALUES (@BoardId, @Second, @Change) " +
            "ON CONFLICT (board_id, second) DO UPDATE SET entries = board_seconds.entries + @Change",
            at,
            transaction);
        await connection.ExecuteAsync(
            "INSERT INTO board_millis (board_id, ms, entries) VALUES (@BoardId, @Ms, @Change) " +
            "ON CONFLICT (board_id, ms) DO UPDATE SET entries = board_millis.entries + @Change",
            at,
            transaction);
    }

    /// <summary>Marks every board as checked by <paramref name="version"/> once none of its ranked runs waits for a check by it.</summary>
    public async Task MarkBoardsCheckedAsync(long version)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync(
            "UPDATE boards SET simulation_version = @Version WHERE simulation_version < @Version AND NOT EXISTS " +
            "(SELECT 1 FROM runs r WHERE r.level_id = boards.level_id AND r.version = boards.version AND r.input_mode = boards.input_mode " +
            "AND r.state IN ('ranked', 'queued') AND r.checked_version < @Version)",
            new { Version = version });
    }
}
