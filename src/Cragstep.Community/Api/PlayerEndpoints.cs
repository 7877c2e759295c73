/*
 * Serves a player's public page: the name, the join time, the level count and one page of the
 * levels they made. VisiblePlayerAsync settles first whether the player may be shown, and is
 * public so other code can apply the same rule.
 */
using Cragstep.Community.Data;
using Cragstep.Community.Names;

namespace Cragstep.Community.Api;

public static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder v1) => v1.MapGet("/players/{name}", PageAsync);

    private static async Task<IResult> PageAsync(string name, string? limit, string? cursor, CommunityStore store)
    {
        var player = await VisiblePlayerAsync(name, store);
        int count = LevelEndpoints.Limit(limit);
        var after = PageCursor.Read(cursor, "creator");
        var rows = await store.CreatorLevelsAsync(player.Id, after, count + 1);
        // Creator lists page by level id alone, so the id stands in both places of the cursor.
        var page = LevelEndpoints.Page(rows, count, row => PageCursor.Make("creator", row.Id, row.Id));
        var view = new PlayerView(player.Name!, LevelSummary.Time(player.CreatedAt), await store.LevelCountAsync(player.Id));
        return Results.Ok(new PlayerPage(view, page.Levels, page.NextCursor));
    }

    public static async Task<DeviceRow> VisiblePlayerAsync(string name, CommunityStore store)
    {
        // The raw length is bounded before the name is turned into a key, so a very long route
        // value costs neither that work nor a query.
        var player = name.Length <= DisplayName.MaxLength * 4 ? await store.FindPlayerAsync(DisplayName.Key(name)) : null;
        if (player is null)
        {
            throw ApiProblem.NotFound("player_not_found", "Nobody plays under this name.");
        }

        // A hidden player gets a different refusal from an unknown one, so callers can tell the
        // two apart.
        return player.Hidden != 0 ? throw ApiProblem.Gone("player_hidden", "A moderator has removed this player.") : player;
    }
}
