using Dapper;

namespace Cragstep.Community.Data;

/// <summary>
/// What the web pages read beyond the API's answers: boards with the runs' dates, every ranked time of a board, a
/// player's records. Board reads all, so from the replica when one is set, as the API's boards are.
/// </summary>
public sealed partial class CommunityStore
{
    /// <summary>The fastest <paramref name="count"/> entries of a board, each with when its run was sent.</summary>
    public async Task<IReadOnlyList<DatedEntryRow>> DatedTopAsync(long boardId, int count)
    {
        await using var connection = await database.OpenReadAsync();
        var rows = await connection.QueryAsync<DatedEntryRow>(
            "SELECT e.run_id, e.time_ms, d.name AS player, r.created_at FROM board_entries e JOIN devices d ON d.id = e.device_id JOIN runs r ON r.id = e.run_id " +
            "WHERE e.board_id = @BoardId ORDER BY e.time_ms, e.run_id LIMIT @Count",
            new { BoardId = boardId, Count = (long)count });
        return [.. rows];
    }

    /// <summary>How many entries of a board have each time, fastest first: one row per distinct millisecond.</summary>
    public async Task<IReadOnlyList<TimeCount>> TimeCountsAsync(long boardId)
    {
        await using var connection = await database.OpenReadAsync();
        var rows = await connection.QueryAsync<TimeCount>(
            "SELECT ms, entries FROM board_millis WHERE board_id = @BoardId AND entries > 0 ORDER BY ms", new { BoardId = boardId });
        return [.. rows];
    }

    /// <summary>A player's place on every board of a level that is shown, the latest run first.</summary>
    public async Task<IReadOnlyList<RecordRow>> RecordsAsync(string deviceId, int count)
    {
        await using var connection = await database.OpenReadAsync();
        var rows = await connection.QueryAsync<RecordRow>(Records, new { DeviceId = deviceId, Count = (long)count });
        return [.. rows];
    }

    // Each place from the board's per-time counts, as a player's rank is read: never a count of the faster entries.
    private static readonly string Records =
        "SELECT l.code, l.name, b.version, b.input_mode, e.time_ms, r.created_at, " + Faster("e.board_id", "e.time_ms") + " + 1 AS rank " +
        "FROM board_entries e JOIN boards b ON b.id = e.board_id JOIN levels l ON l.id = b.level_id JOIN devices c ON c.id = l.creator_id " +
        "JOIN runs r ON r.id = e.run_id WHERE e.device_id = @DeviceId AND l.hidden = 0 AND c.hidden = 0 ORDER BY r.created_at DESC, e.run_id DESC LIMIT @Count";
}

public sealed class DatedEntryRow
{
    public long RunId { get; set; }

    public long TimeMs { get; set; }

    public string Player { get; set; } = "";

    public long CreatedAt { get; set; }
}

public sealed class TimeCount
{
    public long Ms { get; set; }

    public long Entries { get; set; }
}

public sealed class RecordRow
{
    public string Code { get; set; } = "";

    public string Name { get; set; } = "";

    public long Version { get; set; }

    public long InputMode { get; set; }

    public long TimeMs { get; set; }

    public long CreatedAt { get; set; }

    public long Rank { get; set; }
}
