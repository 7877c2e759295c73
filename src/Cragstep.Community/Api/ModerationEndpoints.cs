/*
 * Lets a moderator page through open reports and through runs held in a chosen state, and hide or
 * show again a level or a player. A filter on the route group checks the key header before a
 * handler runs, so the handlers hold no check of their own. The two lists share one paging scheme:
 * they ask the store for one row more than the page holds and use that extra row only to decide
 * whether to give a cursor. The two PUT handlers read the wanted state from the body, look up the
 * target, then write.
 */
using System.Security.Cryptography;
using System.Text;
using Cragstep.Community.Data;
using Cragstep.Community.Levels;
using Cragstep.Community.Names;
using Cragstep.Community.Runs;
using Cragstep.Community.Security;
using Microsoft.Extensions.Options;

namespace Cragstep.Community.Api;

/// <summary>The moderator's endpoints: open reports, and hiding a level or a player. The key is a setting; without one they are off.</summary>
public static class ModerationEndpoints
{
    public const string KeyHeader = "Cragstep-Moderator-Key";

    public static void Map(IEndpointRouteBuilder v1)
    {
        // RequireModerator refuses by throwing, so next is reached only when the key matched. An
        // endpoint mapped on v1 instead of on this group would skip the check.
        var moderation = v1.MapGroup("/moderation").AddEndpointFilter(async (context, next) =>
        {
            RequireModerator(context.HttpContext);
            return await next(context);
        });
        moderation.MapGet("/reports", ReportsAsync);
        moderation.MapGet("/runs", RunsAsync);
        moderation.MapPut("/levels/{code}", HideLevelAsync);
        moderation.MapPut("/players/{name}", HidePlayerAsync);
    }

    private static void RequireModerator(HttpContext context)
    {
        string? configured = context.RequestServices.GetRequiredService<IOptions<CommunitySettings>>().Value.ModeratorKey;
        // An unset key closes the whole group before the header is looked at, so an empty header
        // can never match an empty setting.
        if (string.IsNullOrEmpty(configured))
        {
            throw ApiProblem.Forbidden("moderation_off", "Moderation is off", "This server has no moderator key set (Community:ModeratorKey).");
        }

        string given = context.Request.Headers[KeyHeader].ToString();
        // Hashes of equal length, compared in constant time, so the key's length and prefix leak nothing.
        bool same = CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(configured)));
        if (!same)
        {
            throw ApiProblem.Forbidden("moderator_key_wrong", "Not a moderator", $"The {KeyHeader} header does not hold this server's moderator key.");
        }
    }

    private static async Task<IResult> ReportsAsync(string? cursor, string? limit, CommunityStore store)
    {
        int count = LevelEndpoints.Limit(limit);
        var after = PageCursor.Read(cursor, "reports");
        // Ids serve as the paging position here, so a request without a cursor starts after id 0.
        long afterId = after == CommunityStore.PagePosition.First ? 0 : after.Id;
        var rows = await store.OpenReportsAsync(afterId, count + 1);
        var shown = rows.Take(count).Select(r => new ReportView(r.Id, r.Code, r.LevelName, r.Reason, r.Reporter, LevelSummary.Time(r.CreatedAt))).ToList();
        // With a count of 20 and 21 rows back, 20 are shown and the cursor names the 20th, so the
        // next page begins with the row held back. With exactly 20 rows there is no cursor. The id
        // fills both the key and id places because this list sorts by id alone.
        string? next = rows.Count > count ? PageCursor.Make("reports", shown[^1].ReportId, shown[^1].ReportId) : null;
        return Results.Ok(new ReportPage(shown, next));
    }

    // Divergent runs wait here: their replay finished with another time or pose hash than their player claimed.
    private static async Task<IResult> RunsAsync(string? state, string? cursor, string? limit, CommunityStore store)
    {
        state ??= RunStates.Divergent;
        // The state comes from the query, so only these five reach the store; a queued run, for
        // one, cannot be listed here.
        if (state is not (RunStates.Divergent or RunStates.NotFinished or RunStates.WrongMap or RunStates.Unranked or RunStates.Refused))
        {
            throw ApiProblem.BadRequest("state_invalid", "state is divergent, not_finished, wrong_map, unranked or refused.");
        }

        int count = LevelEndpoints.Limit(limit);
        var after = PageCursor.Read(cursor, "runs");
        var rows = await store.RunsInStateAsync(state, after == CommunityStore.PagePosition.First ? 0 : after.Id, count + 1);
        var shown = rows.Take(count).Select(RunView.Of).ToList();
        string? next = rows.Count > count ? PageCursor.Make("runs", shown[^1].RunId, shown[^1].RunId) : null;
        return Results.Ok(new { runs = shown, nextCursor = next });
    }

    private static async Task<IResult> HideLevelAsync(string code, HttpContext context, CommunityStore store)
    {
        // The body is read before the lookup, so a malformed one is refused even when the code
        // matches no level.
        bool hidden = await HiddenAsync(context);
        var level = LevelCode.Parse(code) is { } parsed ? await store.FindLevelAsync(parsed) : null;
        // A code that does not parse, a level not found and an update that reports false all end
        // in the same answer.
        if (level is null || !await store.SetLevelHiddenAsync(level.Id, hidden))
        {
            throw ApiProblem.NotFound("level_not_found", "There is no level with this code.");
        }

        return Results.Ok(new { code = level.Code, hidden });
    }

    private static async Task<IResult> HidePlayerAsync(string name, HttpContext context, CommunityStore store)
    {
        bool hidden = await HiddenAsync(context);
        var player = await store.FindPlayerAsync(DisplayName.Key(name));
        // The key is made again from the stored name, not from the spelling in the route. The
        // checker's current version goes along with the write, which the level's counterpart does
        // not need.
        if (player is null || !await store.SetPlayerHiddenAsync(DisplayName.Key(player.Name!), hidden, RunChecker.CurrentVersion))
        {
            throw ApiProblem.NotFound("player_not_found", "Nobody plays under this name.");
        }

        return Results.Ok(new { name = player.Name, hidden });
    }

    private static async Task<bool> HiddenAsync(HttpContext context)
    {
        var request = JsonBody.Read<HiddenRequest>(await BoundedBody.ReadAsync(context.Request, SignedRequests.DefaultBodyCap));
        // Hidden is nullable so that a body without the field is refused rather than taken as
        // false, which would show the target again.
        return request.Hidden ?? throw ApiProblem.BadRequest("bad_request", "Send { \"hidden\": true } or false.");
    }

}
