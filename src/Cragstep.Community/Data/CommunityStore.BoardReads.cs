using Dapper;

namespace Cragstep.Community.Data;

/// <summary>
/// A board's top and a player's rank as the API asks for them, each in one round trip: the level, its version, the
/// board and what is asked of it read together (from the replica when one is set). A level that is not there (or
/// not yet on the replica) comes back without its board, and the caller asks again the long way.
/// </summary>
public sealed partial class CommunityStore
{
    // The level by its code with its version and board; every later join may find nothing.
    private const string BoardHead =
        "FROM levels l JOIN devices c ON c.id = l.creator_id " +
        "LEFT JOIN level_versions v ON v.level_id = l.id AND v.version = @Version " +
        "LEFT JOIN boards b ON b.level_id = l.id AND b.version = v.version AND b.input_mode = @InputMode ";

    private const string BoardHeadColumns =
        "SELECT l.id AS level_id, CASE WHEN l.hidden <> 0 OR c.hidden <> 0 THEN 1 ELSE 0 END AS level_hidden, " +
        "CASE WHEN v.version IS NULL THEN 0 ELSE 1 END AS has_version, b.id AS board_id, b.simulation_version, b.total";

    private const string TopInOneTrip =
        BoardHeadColumns + " " + BoardHead + "WHERE l.code = @Code;\n" +
        "SELECT e.run_id, e.time_ms, d.name AS player FROM board_entries e JOIN devices d ON d.id = e.device_id " +
        "WHERE e.board_id = (SELECT b.id " + BoardHead + "WHERE l.code = @Code) ORDER BY e.time_ms, e.run_id LIMIT @Count";

    // The rank is one plus the entries faster than the player's entry.
    private static readonly string RankInOneTrip =
        BoardHeadColumns + ", p.id AS device_id, p.hidden AS player_hidden, p.name AS player, e.run_id, e.time_ms, " +
        "CASE WHEN e.time_ms IS NULL THEN 0 ELSE " + Faster("b.id", "e.time_ms") + " END AS faster " +
        BoardHead +
        "LEFT JOIN devices p ON p.name_key = @NameKey " +
        "LEFT JOIN board_entries e ON e.board_id = b.id AND e.device_id = p.id " +
        "WHERE l.code = @Code";

    /// <summary>The board's head and its fastest <paramref name="count"/> entries; null when the level is not found where boards are read.</summary>
    public async Task<(BoardRead Head, IReadOnlyList<EntryRow> Top)?> TopInOneTripAsync(string code, long version, long inputMode, int count)
    {
        await using var connection = await database.OpenReadAsync();
        await using var read = await connection.QueryMultipleAsync(TopInOneTrip, new { Code = code, Version = version, InputMode = inputMode, Count = (long)count });
        var head = await read.ReadSingleOrDefaultAsync<BoardRead>();
        var top = (await read.ReadAsync<EntryRow>()).ToList();
        return head is null ? null : (head, top);
    }

    /// <summary>The board's head with the player (by name key), their entry and how many entries are faster; null when the level is not found where boards are read.</summary>
    public async Task<BoardRead?> RankInOneTripAsync(string code, long version, long inputMode, string nameKey)
    {
        await using var connection = await database.OpenReadAsync();
        return await connection.QuerySingleOrDefaultAsync<BoardRead>(RankInOneTrip, new { Code = code, Version = version, InputMode = inputMode, NameKey = nameKey });
    }
}

/// <summary>One board read: whether the level, the version, the board, the player and their entry were found, and what of them.</summary>
public sealed class BoardRead
{
    public long LevelId { get; set; }

    public long LevelHidden { get; set; }

    public long HasVersion { get; set; }

    public long? BoardId { get; set; }

    public long? SimulationVersion { get; set; }

    public long? Total { get; set; }

    public string? DeviceId { get; set; }

    public long? PlayerHidden { get; set; }

    public string? Player { get; set; }

    public long? RunId { get; set; }

    public long? TimeMs { get; set; }

    public long Faster { get; set; }
}
