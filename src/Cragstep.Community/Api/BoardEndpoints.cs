/*
 * Answers the read-only board requests for one level version and input mode. The top list and the
 * single rank first try one combined store call; if that does not yield a complete, visible
 * answer, they go step by step through BoardAsync and PlayerEntryAsync, which throw the ApiProblem
 * that fits. The view around a player takes only the step-by-step way. Ranks are worked out here
 * from counts of faster and tied runs, and equal times share a rank.
 */
using System.Globalization;
using Cragstep.Community.Data;
using Cragstep.Community.Levels;
using Cragstep.Community.Names;
using Cragstep.Community.Runs;

namespace Cragstep.Community.Api;

/// <summary>Boards per level version and input mode: the top, the runs around a player, a player's rank.</summary>
public static class BoardEndpoints
{
    /// <summary>
    /// The largest top a request may ask for; without the parameter it gets 10.
    /// </summary>
    public const int MaxTop = 100;

    /// <summary>
    /// The largest span a request may ask for; without the parameter it gets 5.
    /// </summary>
    public const int MaxSpan = 25;

    public static void Map(IEndpointRouteBuilder v1)
    {
        var boards = v1.MapGroup("/levels/{code}/versions/{version}/boards/{mode}");
        boards.MapGet("", TopAsync);
        boards.MapGet("/around/{player}", AroundAsync);
        boards.MapGet("/players/{player}", RankAsync);
    }

    private static async Task<IResult> TopAsync(string code, string version, string mode, string? top, CommunityStore store)
    {
        int count = Number(top, 10, MaxTop, "top_invalid");
        // One round trip when all is found; anything missing is asked again the long way, which says what.
        if (Keys(code, version, mode) is var (levelCode, number, inputMode) &&
            await store.TopInOneTripAsync(levelCode, number, inputMode, count) is ({ LevelHidden: 0, HasVersion: 1 } head, var found))
        {
            // A visible version with no board yet is an empty list with status 200, not an error.
            // The other board values are unwrapped only once BoardId is known to be set.
            return head.BoardId is null
                ? EmptyBoard(RunChecker.CurrentVersion)
                : Results.Ok(new { simulationVersion = head.SimulationVersion!.Value, total = head.Total!.Value, entries = Ranked(found, 0) });
        }

        var board = await BoardAsync(code, version, mode, store);
        if (board.Row is null)
        {
            return EmptyBoard(board.SimulationVersion);
        }

        var rows = await store.TopAsync(board.Row.Id, count);
        return Results.Ok(new { simulationVersion = board.SimulationVersion, total = board.Row.Total, entries = Ranked(rows, 0) });
    }

    private static IResult EmptyBoard(long simulationVersion) => Results.Ok(new { simulationVersion, total = 0L, entries = Array.Empty<BoardEntry>() });

    // The level code, version number and input mode when all three read well (a bad mode is refused at once).
    private static (string Code, long Version, long InputMode)? Keys(string code, string version, string mode)
    {
        long inputMode = InputMode(mode);
        // NumberStyles.None takes digits only, so "+1" or " 1" gives null here and the long way
        // refuses it.
        return LevelCode.Parse(code) is { } parsed && long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out long number) ? (parsed, number, inputMode) : null;
    }

    private static long InputMode(string mode) =>
        InputModes.Parse(mode) ?? throw ApiProblem.BadRequest("mode_invalid", $"The input mode is {InputModes.Keyboard} or {InputModes.Touch}.");

    private static async Task<IResult> AroundAsync(string code, string version, string mode, string player, string? span, CommunityStore store)
    {
        int width = Number(span, 5, MaxSpan, "span_invalid");
        var (board, entry) = await PlayerEntryAsync(code, version, mode, player, store);
        var (ahead, behind) = await store.AroundAsync(board.Row!.Id, entry, width);
        // The runs ahead are reversed to join the player's own entry and those behind in board
        // order, which leaves the player at index ahead.Count.
        var window = ahead.Reverse().Append(entry).Concat(behind).ToList();
        var first = window[0];
        long faster = await store.FasterAsync(board.Row.Id, first.TimeMs);
        // Position counts all runs before the window, the rank only the faster ones. With 4 faster
        // and 2 tied ahead, the window starts at position 6 with rank 5.
        var entries = Ranked(window, faster + await store.TiedAheadAsync(board.Row.Id, first), faster + 1);
        return Results.Ok(new { simulationVersion = board.SimulationVersion, total = board.Row.Total, player = entries[ahead.Count], entries });
    }

    private static async Task<IResult> RankAsync(string code, string version, string mode, string player, CommunityStore store)
    {
        // A name too long for this quick lookup is not refused here; it goes the long way below.
        if (Keys(code, version, mode) is var (levelCode, number, inputMode) && player.Length <= DisplayName.MaxLength * 4 &&
            await store.RankInOneTripAsync(levelCode, number, inputMode, DisplayName.Key(player)) is
                { LevelHidden: 0, HasVersion: 1, PlayerHidden: 0, RunId: { } runId, TimeMs: { } timeMs, Player: { } name } read)
        {
            return Results.Ok(new { simulationVersion = read.SimulationVersion!.Value, total = read.Total!.Value, entry = new BoardEntry(read.Faster + 1, name, timeMs, runId, true) });
        }

        var (board, entry) = await PlayerEntryAsync(code, version, mode, player, store);
        long rank = await store.FasterAsync(board.Row!.Id, entry.TimeMs) + 1;
        return Results.Ok(new { simulationVersion = board.SimulationVersion, total = board.Row.Total, entry = new BoardEntry(rank, entry.Player, entry.TimeMs, entry.RunId, true) });
    }

    // Entries in board order from the one at 0-based position `position`; equal times share the rank of the first of them.
    private static List<BoardEntry> Ranked(IReadOnlyList<EntryRow> rows, long position, long firstRank = 1)
    {
        var entries = new List<BoardEntry>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            // A slower run's rank skips over the ties before it. With position 6 and first rank 5,
            // a second equal time is also 5, and a slower third one is 6 + 2 + 1 = 9.
            long rank = i == 0 ? firstRank : rows[i].TimeMs == rows[i - 1].TimeMs ? entries[i - 1].Rank : position + i + 1;
            entries.Add(new BoardEntry(rank, rows[i].Player, rows[i].TimeMs, rows[i].RunId, true));
        }

        return entries;
    }

    /// <summary>
    /// Row is null when the level version exists but has no board for this mode; SimulationVersion
    /// is set either way.
    /// </summary>
    private sealed record Board(BoardRow? Row, long SimulationVersion);

    /// <summary>
    /// Checks mode, level and version in that order, so the first one that fails decides the error
    /// the client sees.
    /// </summary>
    private static async Task<Board> BoardAsync(string code, string version, string mode, CommunityStore store)
    {
        long inputMode = InputMode(mode);
        var level = await LevelEndpoints.VisibleLevelAsync(code, store);
        var found = await LevelEndpoints.VersionOfAsync(level, version, store);
        var row = await store.FindBoardAsync(level.Id, found.Version, inputMode);
        return new Board(row, row?.SimulationVersion ?? RunChecker.CurrentVersion);
    }

    /// <summary>
    /// Returns only when the board row and the player's entry both exist, which is why callers may
    /// use board.Row without a null check.
    /// </summary>
    private static async Task<(Board Board, EntryRow Entry)> PlayerEntryAsync(string code, string version, string mode, string player, CommunityStore store)
    {
        var board = await BoardAsync(code, version, mode, store);
        // The player is looked up even when there is no board, so a refusal of the player comes
        // before not_on_board.
        var device = await PlayerEndpoints.VisiblePlayerAsync(player, store);
        var entry = board.Row is null ? null : await store.EntryAsync(board.Row.Id, device.Id);
        return entry is null ? throw ApiProblem.NotFound("not_on_board", "This player has no ranked run on this board.") : (board, entry);
    }

    private static int Number(string? text, int fallback, int max, string code)
    {
        if (text is null)
        {
            return fallback;
        }

        // Only a missing parameter gets the fallback. An empty text, a sign, 0 or a number over
        // max is refused with the caller's code.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= max
            ? n
            : throw ApiProblem.BadRequest(code, $"Give a number from 1 to {max}.");
    }
}
