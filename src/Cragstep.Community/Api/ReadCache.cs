using System.Text.RegularExpressions;

namespace Cragstep.Community.Api;

/// <summary>
/// The hottest reads, the browse lists and a board's top, answered from memory for a second or two (ASP.NET Core's
/// output cache): a board shown everywhere costs the database one query a second per service process instead of one
/// per request. They may already lag a write by the replica's replay; this adds at most the cache's seconds. A
/// player's own rank and everything signed always go to the database.
/// </summary>
public static partial class ReadCache
{
    public static void Add(IServiceCollection services, IConfiguration configuration)
    {
        double seconds = configuration.GetValue($"{CommunitySettings.Section}:{nameof(CommunitySettings.ReadCacheSeconds)}", new CommunitySettings().ReadCacheSeconds);
        services.AddOutputCache(options =>
        {
            options.AddBasePolicy(policy => policy.With(context => seconds > 0 && IsCachedRead(context.HttpContext.Request)).Expire(TimeSpan.FromSeconds(Math.Max(seconds, 0.001))));
        });
    }

    public static bool IsCachedRead(HttpRequest request) =>
        HttpMethods.IsGet(request.Method) && request.Path.Value is { } path && (path == "/v1/levels" || BoardTop().IsMatch(path));

    [GeneratedRegex("^/v1/levels/[^/]+/versions/[^/]+/boards/[^/]+$", RegexOptions.CultureInvariant)]
    private static partial Regex BoardTop();
}
