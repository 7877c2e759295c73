/*
 * Pins down which requests the read cache takes and how far its answers may lag. One test hands
 * bare requests to ReadCache.IsCachedRead. The other reads from a service to fill the cache,
 * changes the data, and reads again through both old and new URLs.
 */
using Cragstep.Community.Api;
using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;
using Microsoft.AspNetCore.Http;

namespace Cragstep.Community.Tests.Scale;

[Collection(CommunityCollection.Name)]
public sealed class ReadCacheTests(PostgresServer postgres)
{
    /// <summary>
    /// Both path and method decide: the same list path is cached for GET and not for POST, and a
    /// path that goes on below a board to a single player is not cached.
    /// </summary>
    [Theory]
    [InlineData("GET", "/v1/levels", true)]
    [InlineData("GET", "/v1/levels/ABCDEFGH/versions/1/boards/keyboard", true)]
    [InlineData("GET", "/v1/levels/ABCDEFGH/versions/1/boards/keyboard/players/Ada", false)]
    [InlineData("GET", "/v1/levels/ABCDEFGH/versions/1/boards/keyboard/around/Ada", false)]
    [InlineData("GET", "/v1/levels/ABCDEFGH", false)]
    [InlineData("GET", "/v1/runs/5", false)]
    [InlineData("POST", "/v1/levels", false)]
    [InlineData("POST", "/v1/levels/ABCDEFGH/versions/1/boards/keyboard", false)]
    public void Only_the_lists_and_a_boards_top_are_cached(string method, string path, bool cached)
    {
        var context = new DefaultHttpContext();
        context.Request.Method = method;
        context.Request.Path = path;
        Assert.Equal(cached, ReadCache.IsCachedRead(context.Request));
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_cached_top_and_list_lag_by_the_cache_while_a_players_rank_does_not(DatabaseEngine engine)
    {
        // Ten minutes is far longer than the test takes, so no cached answer should expire
        // partway.
        await using var service = await TestService.StartAsync(engine, postgres, new Dictionary<string, string?> { ["Community:ReadCacheSeconds"] = "600", ["Community:ValidatorPoll"] = "00:00:00.100" });
        var level = TestLevel.Make();
        using var maker = await service.NewDevice().JoinAsync("Maker");
        string code = await maker.PublishAsync(level);
        string board = $"/v1/levels/{code}/versions/1/boards/keyboard";
        // These two reads must come before the run and the second level, because they put the
        // empty board and the one-level list in the cache.
        Assert.Equal(0, (await service.GetJsonAsync(board)).GetProperty("total").GetInt32());
        Assert.Equal([code], await service.CodesAsync("sort=newest"));

        long run = await maker.SubmitHonestAsync(code, 1, level, level.Tape());
        Assert.Equal("ranked", await service.StateAsync(run));
        string second = await maker.PublishAsync(TestLevel.Make("Second Wind", flagDistance: 5));

        Assert.Equal(0, (await service.GetJsonAsync(board)).GetProperty("total").GetInt32());
        Assert.Equal([code], await service.CodesAsync("sort=newest"));
        // A different query string is a different cache entry, so this read gets fresh data while
        // the plain URL still answers 0.
        Assert.Equal(1, (await service.GetJsonAsync(board + "?top=5")).GetProperty("total").GetInt32());
        Assert.Equal([second, code], await service.CodesAsync("sort=newest&limit=5"));
        Assert.Equal(1, (await service.GetJsonAsync(board + "/players/Maker")).GetProperty("entry").GetProperty("rank").GetInt32());
    }
}
