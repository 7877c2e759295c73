/*
 * Lets eight devices submit three runs each at the same time, with extra validators at work, and
 * then checks that nothing was lost or counted twice. The clients send in parallel while each
 * sends its own runs in turn; once all verdicts are in, the board, the single-player ranks, the
 * tally tables and the level summary are compared with values worked out from the same tapes.
 */
using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

namespace Cragstep.Community.Tests.Runs;

[Collection(CommunityCollection.Name)]
public sealed class ConcurrencyTests(PostgresServer postgres)
{
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Eight_clients_submitting_at_once_lose_nothing_and_the_board_adds_up(DatabaseEngine engine)
    {
        const int clients = 8, runsEach = 3;
        await using var service = await TestService.StartAsync(engine, postgres, new Dictionary<string, string?> { ["Community:ValidatorPoll"] = "00:00:00.100" });
        // A validator process of its own beside the service's: the two take different runs.
        await service.StartValidatorsAsync(2);
        var level = TestLevel.Make();
        using var creator = await service.NewDevice().JoinAsync("Maker");
        string code = await creator.PublishAsync(level);
        var devices = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => service.NewDevice().JoinAsync($"Racer {(char)('A' + i)}")));
        // Spreads the runs over 0 to 20 side steps. Client 3 gets 9, 16 and 2, so its best is sent
        // last and must still win; clients 0 and 7 both get 0, 7 and 14, so the board has a tie.
        int Side(int client, int run) => ((client * 3) + (run * 7)) % 21;
        var tapes = Enumerable.Range(0, clients).Select(c => Enumerable.Range(0, runsEach).Select(r => level.Tape(sideSteps: Side(c, r))).ToArray()).ToArray();

        var ids = await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            var mine = new List<long>();
            foreach (var tape in tapes[c])
            {
                mine.Add(await devices[c].SubmitHonestAsync(code, 1, level, tape));
            }

            return mine;
        }));

        var states = await Task.WhenAll(ids.SelectMany(x => x).Select(service.StateAsync));
        Assert.All(states, s => Assert.Equal("ranked", s));
        var board = await service.GetJsonAsync($"/v1/levels/{code}/versions/1/boards/keyboard?top=100");
        Assert.Equal(clients, board.GetProperty("total").GetInt32());
        var entries = board.GetProperty("entries").EnumerateArray().ToList();
        var best = Enumerable.Range(0, clients)
            .Select(c => (Name: $"Racer {(char)('A' + c)}", Time: tapes[c].Min(t => level.Replay(t).OfficialMilliseconds!.Value)))
            .ToDictionary(p => p.Name, p => p.Time);
        // Names are sorted on both sides, so the order of tied players is left open.
        Assert.Equal(best.Keys.Order(), entries.Select(e => e.GetProperty("player").GetString()!).Order());
        foreach (var entry in entries)
        {
            string name = entry.GetProperty("player").GetString()!;
            long time = entry.GetProperty("timeMs").GetInt64();
            Assert.Equal(best[name], time);
            // Counts strictly faster players only: Racer A and Racer H share rank 1 and the next
            // one gets 3.
            Assert.Equal(1 + best.Values.Count(t => t < time), entry.GetProperty("rank").GetInt32());
            var rank = await service.GetJsonAsync($"/v1/levels/{code}/versions/1/boards/keyboard/players/{Uri.EscapeDataString(name)}");
            Assert.Equal(entry.GetProperty("rank").GetInt32(), rank.GetProperty("entry").GetProperty("rank").GetInt32());
        }

        var store = service.Services.GetRequiredService<CommunityStore>();
        await using var connection = await store.Database.OpenAsync();
        Assert.Equal(clients * runsEach, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs"));
        // Both tallies must hold each player once, however many runs were ranked. The cast gives
        // one integer type on both engines, as PostgreSQL may return a sum as numeric.
        Assert.Equal(clients, await connection.ExecuteScalarAsync<long>("SELECT CAST(SUM(entries) AS BIGINT) FROM board_seconds"));
        Assert.Equal(clients, await connection.ExecuteScalarAsync<long>("SELECT CAST(SUM(entries) AS BIGINT) FROM board_millis"));
        var summary = await service.GetJsonAsync($"/v1/levels/{code}");
        Assert.Equal((clients, clients), (summary.GetProperty("plays").GetInt32(), summary.GetProperty("finishes").GetInt32()));
    }
}
