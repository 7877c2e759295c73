/*
 * Answers browsers with pages rendered from the store's rows, and with the files those pages link
 * to. Map ties each address to a handler, which looks up the level or player, builds a view model
 * with its PageHead and passes it through Page to a Razor component. Whatever is absent or hidden
 * ends in Missing, a 404 page. Previews, packages and assets leave through Cached instead, because
 * their addresses name fixed bytes. AddServices has to run before the app is built, since the
 * handlers take WebAssets and LevelFiles from its container.
 */
using System.Globalization;
using Cragstep.Community.Api;
using Cragstep.Community.Data;
using Cragstep.Community.Levels;
using Cragstep.Community.Runs;
using Cragstep.Community.Web.Pages;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Cragstep.Community.Web;

/// <summary>
/// The levels on the web, rendered on the server: the list, a level with its board, a creator. Nothing on them runs
/// script or comes from another site; the security policy every page carries says so to the browser too.
/// </summary>
public static class WebPages
{
    public const int BoardLines = 20;

    public const int RecordLines = 50;

    /// <summary>
    /// The 'none' default refuses every kind of resource not listed, so a page that starts to need
    /// another kind must have its directive added here. Inline styles are refused as well:
    /// style-src admits only files from this site.
    /// </summary>
    public const string SecurityPolicy =
        "default-src 'none'; img-src 'self'; style-src 'self'; font-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    /// <summary>For files whose address always names the same bytes.</summary>
    public const string Immutable = "public, max-age=31536000, immutable";

    /// <summary>
    /// Names are matched in exact case. The name also goes into the list's cursors, so renaming one
    /// affects cursors already handed out as well as links.
    /// </summary>
    private static readonly Dictionary<string, LevelSort> Sorts = new(StringComparer.Ordinal)
    {
        ["newest"] = LevelSort.Newest,
        ["most_played"] = LevelSort.MostPlayed,
        ["best_rated"] = LevelSort.BestRated,
    };

    public static IReadOnlyCollection<string> SortNames => Sorts.Keys;

    public static void AddServices(IServiceCollection services)
    {
        services.AddRazorComponents();
        // One instance serves all requests: WebAssets reads and hashes its files once, and the
        // cache in LevelFiles is only useful if it outlives a request.
        services.AddSingleton<WebAssets>();
        services.AddSingleton<LevelFiles>();
    }

    public static void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            // Whole segments are compared, so /v1/levels is left alone while /v10 still gets the
            // headers.
            if (!context.Request.Path.StartsWithSegments("/v1"))
            {
                // Set before the next step runs, because headers can no longer change once a
                // response has started.
                context.Response.Headers.ContentSecurityPolicy = SecurityPolicy;
                context.Response.Headers.XContentTypeOptions = "nosniff";
                context.Response.Headers["Referrer-Policy"] = "same-origin";
            }

            await next(context);
        });
        app.MapGet("/", LevelsAsync);
        app.MapGet("/l/{code}", (string code, string? board, HttpContext context, CommunityStore store, LevelFiles files) => LevelAsync(code, null, board, context, store, files));
        app.MapGet("/l/{code}/v/{version}", (string code, string version, string? board, HttpContext context, CommunityStore store, LevelFiles files) => LevelAsync(code, version, board, context, store, files));
        app.MapGet("/l/{code}/v/{version}/preview", PreviewAsync);
        app.MapGet("/l/{code}/v/{version}/package", PackageAsync);
        app.MapGet("/c/{name}", CreatorAsync);
        // The hash is part of the lookup key, so an address with an outdated hash gives a 404, not
        // new bytes under an address that browsers keep for a year.
        app.MapGet("/assets/{tag}/{name}", (string tag, string name, HttpContext context, WebAssets assets) =>
            assets.Find($"/assets/{tag}/{name}") is { } asset ? Cached(context, Results.File(asset.Bytes, asset.ContentType, entityTag: asset.Tag)) : Missing(context, "There is no such file."));
    }

    /// <summary>An address outside the API that nothing answers: the page that says so.</summary>
    public static IResult Missing(HttpContext context, string message) =>
        new RazorComponentResult<MissingPage>(new { Model = new MissingView(Head(context, "Not found", message, context.Request.Path), message) })
        {
            StatusCode = StatusCodes.Status404NotFound,
        };

    /// <summary>
    /// Forgiving about its input: an unknown sort becomes newest, an overlong query is cut, and a
    /// cursor that cannot be read starts at the first page.
    /// </summary>
    private static async Task<IResult> LevelsAsync(string? sort, string? q, string? cursor, HttpContext context, CommunityStore store)
    {
        sort = sort is not null && Sorts.ContainsKey(sort) ? sort : "newest";
        string query = (q ?? "").Trim();
        if (query.Length > LevelEndpoints.MaxQueryLength)
        {
            query = query[..LevelEndpoints.MaxQueryLength];
        }

        var after = ReadCursor(cursor, sort);
        var order = Sorts[sort];
        // One row more than is shown tells a last page that happens to be full from one with more
        // behind it; Take below keeps that row off the page.
        var rows = await store.BrowseAsync(order, query, after, LevelEndpoints.DefaultLimit + 1);
        var page = LevelEndpoints.Page(rows, LevelEndpoints.DefaultLimit, row => PageCursor.Make(sort, CommunityStore.SortKey(row, order), row.Id));
        var shown = rows.Take(LevelEndpoints.DefaultLimit).ToList();
        // The head gives the plain list's address whatever the sort, query or page.
        var head = Head(context, "Cragstep levels", "Levels made and shared by Cragstep players: play them, race their boards.", "/");
        return Page<LevelsPage>(new LevelsView(head, sort, query, shown, page.NextCursor, after == CommunityStore.PagePosition.First));
    }

    private static async Task<IResult> LevelAsync(string code, string? version, string? board, HttpContext context, CommunityStore store, LevelFiles files)
    {
        if (await VisibleLevelAsync(code, store) is not { } level)
        {
            return Missing(context, "There is no level with this code.");
        }

        if (level.Code != code)
        {
            // Codes are read in either case; each page has one address.
            string rest = context.Request.Path.Value![(WebPaths.Level(code).Length)..];
            // What follows the code, such as /v/2, and the query are carried over, so a link to an
            // older version or a certain board still leads there.
            return Results.Redirect(WebPaths.Level(level.Code) + rest + context.Request.QueryString, permanent: true);
        }

        var versions = await store.VersionsAsync(level.Id);
        // The asked version is compared as text, so only the spelling that WebPaths.Number writes
        // finds it. Without one, the level's latest version is shown.
        var shown = version is null ? versions.FirstOrDefault(v => v.Version == level.LatestVersion) : versions.FirstOrDefault(v => WebPaths.Number(v.Version) == version);
        if (shown is null)
        {
            return Missing(context, "This level has no such version.");
        }

        // When Parse yields null, mode 0 is shown; the page gets its name from the mode, not from
        // the address.
        long mode = InputModes.Parse(board) ?? 0;
        // No board row is not an error: the page then shows no lines, a total of 0 and no spread.
        var boardRow = await store.FindBoardAsync(level.Id, shown.Version, mode);
        var lines = new List<BoardLine>();
        TimeSpread? spread = null;
        if (boardRow is not null)
        {
            var top = await store.DatedTopAsync(boardRow.Id, BoardLines);
            // Relies on the rows coming in order of time. Times 900, 950, 950, 980 give ranks 1,
            // 2, 2, 4: a tie copies the rank of the line before it, and the next slower time
            // counts by position again.
            for (int i = 0; i < top.Count; i++)
            {
                // Equal times share the rank of the first of them.
                long rank = i > 0 && top[i].TimeMs == top[i - 1].TimeMs ? lines[i - 1].Rank : i + 1;
                lines.Add(new BoardLine(rank, top[i].Player, top[i].TimeMs, LevelSummary.Time(top[i].CreatedAt)));
            }

            // Taken from the counts of the whole board, not just the lines listed above.
            spread = TimeSpread.Of(await store.TimeCountsAsync(boardRow.Id));
        }

        // The first view of a version may read its whole package; later ones find the preview in
        // memory while the cache holds it.
        var found = await files.FilesAsync(level.Id, shown.Version);
        bool hasPreview = found?.Preview is not null;
        string description = level.Description.Length > 0
            ? level.Description
            : $"A Cragstep level by {level.CreatorName}. Creator's time {TimeText(shown.CreatorTimeMs)}.";
        // Without a version in the request, the address names only the level, so a shared link
        // follows the newest version. The image always names the version shown.
        var head = Head(
            context,
            $"{level.Name} by {level.CreatorName} · Cragstep",
            description,
            version is null ? WebPaths.Level(level.Code) : WebPaths.Version(level.Code, shown.Version),
            hasPreview ? WebPaths.Preview(level.Code, shown.Version) : null);
        return Page<OneLevelPage>(new LevelView(head, level, shown, versions, hasPreview, InputModes.Name(mode), lines, boardRow?.Total ?? 0, spread));
    }

    private static async Task<IResult> PreviewAsync(string code, string version, HttpContext context, CommunityStore store, LevelFiles files, WebAssets assets)
    {
        var (level, number) = await VersionAsync(code, version, store);
        if (level is null || await files.FilesAsync(level.Id, number) is not { } found)
        {
            return Missing(context, "This level has no such version.");
        }

        // A level shared without a preview shows the same drawn tile wherever a preview would be.
        return found is { Preview: { } preview, PreviewTag: { } tag }
            ? Cached(context, Results.File(preview, "image/jpeg", entityTag: tag))
            : Cached(context, Results.File(assets.NoPreview.Bytes, assets.NoPreview.ContentType, entityTag: assets.NoPreview.Tag));
    }

    private static async Task<IResult> PackageAsync(string code, string version, HttpContext context, CommunityStore store, LevelFiles files)
    {
        var (level, number) = await VersionAsync(code, version, store);
        // FilesAsync supplies the tag, but the cache holds no package bytes, so these are fetched
        // from the store on every download.
        if (level is null || await files.FilesAsync(level.Id, number) is not { } found || await files.PackageAsync(level.Id, number) is not { } package)
        {
            return Missing(context, "This level has no such version.");
        }

        // Giving a file name makes the browser save the package instead of opening it.
        return Cached(context, Results.File(package, "application/octet-stream", WebPaths.PackageFileName(level.Code, number), entityTag: found.PackageTag));
    }

    private static async Task<IResult> CreatorAsync(string name, string? cursor, HttpContext context, CommunityStore store)
    {
        DeviceRow player;
        try
        {
            // Reports a player it will not show by throwing ApiProblem, which becomes an ordinary
            // 404 page here.
            player = await PlayerEndpoints.VisiblePlayerAsync(name, store);
        }
        catch (ApiProblem)
        {
            return Missing(context, "Nobody plays under this name.");
        }

        var after = ReadCursor(cursor, "creator");
        var rows = await store.CreatorLevelsAsync(player.Id, after, LevelEndpoints.DefaultLimit + 1);
        // The row's id serves as both sort key and position, unlike the main list, whose key
        // depends on the chosen order.
        var page = LevelEndpoints.Page(rows, LevelEndpoints.DefaultLimit, row => PageCursor.Make("creator", row.Id, row.Id));
        long count = await store.LevelCountAsync(player.Id);
        // Records appear on the first page only, so later pages skip the query.
        var records = after == CommunityStore.PagePosition.First ? await store.RecordsAsync(player.Id, RecordLines) : [];
        string playerName = player.Name ?? "";
        var head = Head(context, $"{playerName} · Cragstep", $"{playerName} plays Cragstep: {count.ToString(CultureInfo.InvariantCulture)} shared levels and their records.", WebPaths.Creator(playerName));
        return Page<CreatorPage>(new CreatorView(head, player, count, [.. rows.Take(LevelEndpoints.DefaultLimit)], page.NextCursor, after == CommunityStore.PagePosition.First, records));
    }

    /// <summary>
    /// Format is given hundredths of a second; the division drops the last digit, so 12345 ms is
    /// passed as 1234.
    /// </summary>
    public static string TimeText(long ms) => Cragstep.Edition.Play.RunTime.Format(ms / 10);

    /// <summary>
    /// Null covers three cases alike: a code that does not parse, which costs no query, a level not
    /// found, and one hidden itself or through its creator.
    /// </summary>
    private static async Task<LevelRow?> VisibleLevelAsync(string code, CommunityStore store)
    {
        var level = LevelCode.Parse(code) is { } parsed ? await store.FindLevelAsync(parsed) : null;
        return level is { Hidden: 0, CreatorHidden: 0 } ? level : null;
    }

    private static async Task<(LevelRow? Level, long Version)> VersionAsync(string code, string version, CommunityStore store)
    {
        var level = await VisibleLevelAsync(code, store);
        // Only plain digits pass, without sign or spaces. With a latest version of 3, the numbers
        // 1 to 3 are accepted and 0 and 4 refused. Callers still check that the files exist.
        return level is not null && long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out long number) && number >= 1 && number <= level.LatestVersion
            ? (level, number)
            : (null, 0);
    }

    // A cursor from another list, or one this server never gave, starts the list again.
    private static CommunityStore.PagePosition ReadCursor(string? cursor, string sort)
    {
        try
        {
            return PageCursor.Read(cursor, sort);
        }
        catch (ApiProblem)
        {
            return CommunityStore.PagePosition.First;
        }
    }

    /// <summary>
    /// Only for addresses whose bytes stay the same. Missing does not pass through here, so a 404
    /// is not marked to be kept for a year.
    /// </summary>
    private static IResult Cached(HttpContext context, IResult file)
    {
        context.Response.Headers.CacheControl = Immutable;
        return file;
    }

    /// <summary>
    /// The property name must match a parameter called Model on the component. The compiler does
    /// not check that the model's type suits T; a mismatch shows only when the page renders.
    /// </summary>
    private static RazorComponentResult<T> Page<T>(object model)
        where T : Microsoft.AspNetCore.Components.IComponent => new(new { Model = model });

    /// <summary>
    /// Both path and image must start with a slash, as the root ends without one.
    /// </summary>
    private static PageHead Head(HttpContext context, string title, string description, string path, string? image = null)
    {
        string root = PublicRoot(context);
        return new PageHead(title, description, root + path, image is null ? null : root + image);
    }

    /// <summary>The service's public address without a trailing slash: the setting, or else the address this request came in on.</summary>
    public static string PublicRoot(HttpContext context)
    {
        string? configured = context.RequestServices.GetRequiredService<IOptions<CommunitySettings>>().Value.PublicAddress;
        // A blank setting counts as none; the links then repeat the scheme and host of the
        // request.
        return string.IsNullOrWhiteSpace(configured)
            ? $"{context.Request.Scheme}://{context.Request.Host.ToUriComponent()}"
            : configured.Trim().TrimEnd('/');
    }
}
