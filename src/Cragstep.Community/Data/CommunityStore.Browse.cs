using Dapper;

namespace Cragstep.Community.Data;

public sealed partial class CommunityStore
{
    /// <summary>Where a page starts: after the level with this sort key and id (keys and ids descending).</summary>
    public readonly record struct PagePosition(long Key, long Id)
    {
        public static readonly PagePosition First = new(long.MaxValue, long.MaxValue);
    }

    private const string Visible = "WHERE l.hidden = 0 AND d.hidden = 0 ";

    private const string Search = "AND (l.name_search LIKE @Pattern ESCAPE '\\' OR d.name_search LIKE @Pattern ESCAPE '\\') ";

    // One fixed text per sort: the column never comes from the request, only the choice among these.
    private static readonly Dictionary<LevelSort, string> BrowseQueries = new()
    {
        [LevelSort.Newest] = Browse("l.id"),
        [LevelSort.MostPlayed] = Browse("l.plays"),
        [LevelSort.BestRated] = Browse("l.rating_milli"),
        [LevelSort.FinishRate] = Browse("l.finish_permille"),
    };

    private static string Browse(string key) =>
        LevelColumns + Visible + Search +
        $"AND ({key} < @Key OR ({key} = @Key AND l.id < @AfterId)) ORDER BY {key} DESC, l.id DESC LIMIT @Limit";

    public static long SortKey(LevelRow level, LevelSort sort) => sort switch
    {
        LevelSort.MostPlayed => level.FoldedPlays,
        LevelSort.BestRated => level.RatingMilli,
        LevelSort.FinishRate => level.FinishPermille,
        _ => level.Id,
    };

    /// <summary>Up to <paramref name="limit"/> visible levels after <paramref name="after"/>, whose name or creator's name holds <paramref name="query"/>.</summary>
    public async Task<IReadOnlyList<LevelRow>> BrowseAsync(LevelSort sort, string query, PagePosition after, int limit)
    {
        await using var connection = await database.OpenReadAsync();
        var rows = await connection.QueryAsync<LevelRow>(
            BrowseQueries[sort], new { Pattern = ContainsPattern(query), after.Key, AfterId = after.Id, Limit = (long)limit });
        return [.. rows];
    }

    public async Task<IReadOnlyList<LevelRow>> CreatorLevelsAsync(string creatorId, PagePosition after, int limit)
    {
        await using var connection = await database.OpenReadAsync();
        var rows = await connection.QueryAsync<LevelRow>(
            LevelColumns + "WHERE l.creator_id = @CreatorId AND l.hidden = 0 AND l.id < @AfterId ORDER BY l.id DESC LIMIT @Limit",
            new { CreatorId = creatorId, AfterId = after.Id, Limit = (long)limit });
        return [.. rows];
    }

    /// <summary>A LIKE pattern that finds the text anywhere; the text's own % _ and \ stand for themselves.</summary>
    public static string ContainsPattern(string query)
    {
        string text = SearchText(query.Trim());
        var escaped = new System.Text.StringBuilder("%", text.Length + 2);
        foreach (char c in text)
        {
            if (c is '%' or '_' or '\\')
            {
                escaped.Append('\\');
            }

            escaped.Append(c);
        }

        return escaped.Append('%').ToString();
    }
}
