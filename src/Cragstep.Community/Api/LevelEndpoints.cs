/*
 * Publishes, updates, lists, serves and takes reports on shared levels. Requests that write are
 * verified through SignedRequests before anything else is done with them, while reads need no
 * signature. Nearly every route with a code passes through VisibleLevelAsync, and those with a
 * version through VersionOfAsync, so missing and hidden levels get the same answers everywhere;
 * the board endpoints rely on both too. Refusals are thrown as ApiProblem rather than returned.
 */
using System.Globalization;
using Cragstep.Community.Data;
using Cragstep.Community.Levels;
using Cragstep.Community.Security;

namespace Cragstep.Community.Api;

public static class LevelEndpoints
{
    public const int DefaultLimit = 20;

    public const int MaxLimit = 50;

    public const int MaxQueryLength = 48;

    public const int MaxReasonLength = 500;

    /// <summary>
    /// The sort names clients may send, matched with exact case; the refusal message lists these
    /// keys, so a new entry appears there by itself.
    /// </summary>
    private static readonly Dictionary<string, LevelSort> Sorts = new(StringComparer.Ordinal)
    {
        ["newest"] = LevelSort.Newest,
        ["most_played"] = LevelSort.MostPlayed,
        ["best_rated"] = LevelSort.BestRated,
        ["finish_rate"] = LevelSort.FinishRate,
    };

    public static void Map(IEndpointRouteBuilder v1)
    {
        v1.MapPost("/levels", PublishAsync);
        v1.MapPost("/levels/{code}/versions", UpdateAsync);
        v1.MapGet("/levels", BrowseAsync);
        v1.MapGet("/levels/{code}", LevelAsync);
        v1.MapGet("/levels/{code}/versions/{version}", VersionAsync);
        v1.MapGet("/levels/{code}/package", (string code, CommunityStore store) => PackageAsync(code, null, store));
        v1.MapGet("/levels/{code}/versions/{version}/package", (string code, string version, CommunityStore store) => PackageAsync(code, version, store));
        v1.MapGet("/levels/{code}/versions/{version}/preview", (string code, string version, CommunityStore store) => PreviewAsync(code, version, store));
        v1.MapPost("/levels/{code}/reports", ReportAsync);
    }

    private static async Task<IResult> PublishAsync(HttpContext context, SignedRequests signed, LevelPublisher publisher, CommunityStore store)
    {
        var request = await signed.ReadAsync(context, LevelPublisher.BodyCap);
        var parts = await UploadParts.ReadAsync(context.Request, request.Body, LevelPublisher.Parts, "tape");
        var level = await publisher.PublishAsync(request.Device, parts);
        return Results.Created($"/v1/levels/{level.Code}", LevelDetail.Of(level, await store.VersionsAsync(level.Id)));
    }

    private static async Task<IResult> UpdateAsync(string code, HttpContext context, SignedRequests signed, LevelPublisher publisher, CommunityStore store)
    {
        var request = await signed.ReadAsync(context, LevelPublisher.BodyCap);
        // Looked up before the upload is split into parts, so an unknown or hidden level is
        // refused without that work.
        var level = await VisibleLevelAsync(code, store);
        var parts = await UploadParts.ReadAsync(context.Request, request.Body, LevelPublisher.Parts, "tape");
        // The returned row replaces the old one because the address and the body below need the
        // new LatestVersion.
        level = await publisher.UpdateAsync(request.Device, level, parts);
        return Results.Created($"/v1/levels/{level.Code}/versions/{level.LatestVersion}", LevelDetail.Of(level, await store.VersionsAsync(level.Id)));
    }

    private static async Task<IResult> BrowseAsync(string? sort, string? q, string? limit, string? cursor, CommunityStore store)
    {
        sort ??= "newest";
        if (!Sorts.TryGetValue(sort, out var order))
        {
            throw ApiProblem.BadRequest("sort_invalid", $"sort is one of {string.Join(", ", Sorts.Keys)}.");
        }

        if (q is { Length: > MaxQueryLength })
        {
            throw ApiProblem.BadRequest("query_invalid", $"A search has at most {MaxQueryLength} characters.");
        }

        int count = Limit(limit);
        // The cursor is read with the same sort name it was made with below, as its sort key only
        // has meaning within that order.
        var after = PageCursor.Read(cursor, sort);
        // One row more than the page holds is requested; Page uses it only to learn whether more
        // follow.
        var rows = await store.BrowseAsync(order, q ?? "", after, count + 1);
        return Results.Ok(Page(rows, count, row => PageCursor.Make(sort, CommunityStore.SortKey(row, order), row.Id)));
    }

    /// <summary>A page of <paramref name="count"/> levels from <paramref name="rows"/> (one more than that was asked for, to know whether a page follows).</summary>
    public static LevelPage Page(IReadOnlyList<LevelRow> rows, int count, Func<LevelRow, string> cursorOf)
    {
        var shown = rows.Take(count).ToList();
        // With a count of 20, 21 rows give a cursor made from the 20th, the last one shown, so the
        // next page starts after it; 20 rows or fewer give null, the end of the list. Count must
        // be at least 1, or there is no last row to take.
        string? next = rows.Count > count ? cursorOf(shown[^1]) : null;
        return new LevelPage([.. shown.Select(LevelSummary.Of)], next);
    }

    /// <summary>
    /// Only a missing limit gets the default; an empty text, 0, a sign or a number over MaxLimit is
    /// refused. The result is therefore always at least 1, as Page needs.
    /// </summary>
    public static int Limit(string? limit)
    {
        if (limit is null)
        {
            return DefaultLimit;
        }

        return int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= MaxLimit
            ? n
            : throw ApiProblem.BadRequest("limit_invalid", $"limit is a number from 1 to {MaxLimit}.");
    }

    private static async Task<IResult> LevelAsync(string code, CommunityStore store)
    {
        var level = await VisibleLevelAsync(code, store);
        return Results.Ok(LevelDetail.Of(level, await store.VersionsAsync(level.Id)));
    }

    private static async Task<IResult> VersionAsync(string code, string version, CommunityStore store)
    {
        var level = await VisibleLevelAsync(code, store);
        var found = await VersionOfAsync(level, version, store);
        return Results.Ok(new { level = LevelSummary.Of(level), version = VersionView.Of(found) });
    }

    /// <summary>
    /// Serves both package routes: a null version means the latest, and a given one must be among
    /// the level's versions.
    /// </summary>
    private static async Task<IResult> PackageAsync(string code, string? version, CommunityStore store)
    {
        var level = await VisibleLevelAsync(code, store);
        long number = version is null ? level.LatestVersion : (await VersionOfAsync(level, version, store)).Version;
        // The bytes are fetched separately from the version's row, so they can be missing even
        // here; that is answered as an unknown version.
        byte[] package = await store.PackageAsync(level.Id, number) ?? throw VersionNotFound();
        return Results.File(package, "application/octet-stream", $"{level.Code}-v{number.ToString(CultureInfo.InvariantCulture)}{Cragstep.Edition.Sharing.LevelPackage.Extension}");
    }

    // The preview travels inside the package; the list's cards want it alone, without the map.
    private static async Task<IResult> PreviewAsync(string code, string version, CommunityStore store)
    {
        var level = await VisibleLevelAsync(code, store);
        long number = (await VersionOfAsync(level, version, store)).Version;
        byte[] package = await store.PackageAsync(level.Id, number) ?? throw VersionNotFound();
        // The whole package is loaded and read for each preview request. A package without a
        // preview has its own code, so a client can tell it from a missing version.
        byte[] preview = Cragstep.Edition.Sharing.LevelPackage.Read(package).Preview
            ?? throw ApiProblem.NotFound("preview_not_found", "This level version was shared without a preview.");
        return Results.File(preview, "image/jpeg");
    }

    private static async Task<IResult> ReportAsync(string code, HttpContext context, SignedRequests signed, CommunityStore store)
    {
        var request = await signed.ReadAsync(context);
        var level = await VisibleLevelAsync(code, store);
        // Clean is given one character more than allowed, so an overlong reason can still come out
        // at 501 and be refused below instead of being shortened to 500 unnoticed. The length is
        // checked after cleaning, so a reason that cleans to nothing is refused too.
        string reason = Cragstep.Edition.Sharing.PackageManifest.Clean(JsonBody.Read<ReportRequest>(request.Body).Reason, MaxReasonLength + 1);
        if (reason.Length is 0 or > MaxReasonLength)
        {
            throw ApiProblem.BadRequest("reason_invalid", $"Say what is wrong in 1 to {MaxReasonLength} characters.");
        }

        // A null id means that this device has reported the level before, which becomes a
        // conflict.
        long id = await store.ReportAsync(level.Id, request.Device.Id, reason)
            ?? throw ApiProblem.Conflict("already_reported", "Reported already", "You reported this level already; a moderator will look at it.");
        return Results.Accepted(value: new { reportId = id });
    }

    /// <summary>The level with this code, unless it is not there or a moderator hid it (or its creator).</summary>
    public static async Task<LevelRow> VisibleLevelAsync(string code, CommunityStore store)
    {
        // A code that does not parse never reaches the store and gets the same 404 as one that
        // belongs to no level.
        var level = LevelCode.Parse(code) is { } parsed ? await store.FindLevelAsync(parsed) : null;
        if (level is null)
        {
            throw ApiProblem.NotFound("level_not_found", "There is no level with this code; check it.");
        }

        // Hidden levels answer 410 rather than 404, so a client can tell a removed level from a
        // mistyped code.
        if (level.Hidden != 0 || level.CreatorHidden != 0)
        {
            throw ApiProblem.Gone("level_hidden", "A moderator has removed this level.");
        }

        return level;
    }

    /// <summary>
    /// Finds the version by loading the level's versions and matching the number. Text that is not
    /// plain digits, such as "v2" or "-1", gets the same 404 as a number the level does not have,
    /// not a 400.
    /// </summary>
    public static async Task<VersionRow> VersionOfAsync(LevelRow level, string version, CommunityStore store)
    {
        if (!long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out long number))
        {
            throw VersionNotFound();
        }

        return (await store.VersionsAsync(level.Id)).FirstOrDefault(v => v.Version == number) ?? throw VersionNotFound();
    }

    private static ApiProblem VersionNotFound() => ApiProblem.NotFound("version_not_found", "The level has no such version.");
}
