/*
 * Sends plays and runs over HTTP, then reads the level_tallies and levels tables directly to see
 * where each count is held. A play first becomes a row in level_tallies, and
 * CommunityStore.FoldTalliesAsync moves it into the level's own row. The plays and finishes that
 * the API reports must be the same on both sides of that move. The tests that look at tallies
 * depend on the background fold staying idle, so they set its interval to an hour and fold by
 * calling the store themselves.
 */
using System.Net;
using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

namespace Cragstep.Community.Tests.Scale;

/// <summary>
/// Many new players of one level at once: their plays are counted once each through the tallies, whichever process
/// folds them and however often; a nonce is spent with its run or not at all; and a database from before the tallies
/// upgrades in place with its counts.
/// </summary>
[Collection(CommunityCollection.Name)]
public sealed class HotLevelTests(PostgresServer postgres)
{
    // The background fold waits an hour: the test folds when it wants to.
    private static readonly Dictionary<string, string?> FoldByHand = new() { ["Community:TallyFold"] = "01:00:00", ["Community:ValidatorPoll"] = "00:00:00.100" };

    /// <summary>
    /// Plays count per player and not per request. Ten devices send four requests each, 40 in all,
    /// and the level must still report 10 plays.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Plays_sent_at_once_count_once_per_player_before_and_after_folds_racing_each_other(DatabaseEngine engine)
    {
        const int players = 10;
        await using var service = await TestService.StartAsync(engine, postgres, FoldByHand);
        var store = service.Services.GetRequiredService<CommunityStore>();
        var level = TestLevel.Make();
        using var maker = await service.NewDevice().JoinAsync("Maker");
        string code = await maker.PublishAsync(level);
        // Everyone joins before anything is sent, so the requests that race below are only runs
        // and plays.
        var devices = await Task.WhenAll(Enumerable.Range(0, players).Select(i => service.NewDevice().JoinAsync($"Runner {i}")));

        // Each player at once: two runs and two plays of their own (a run counts as a play too).
        var sent = await Task.WhenAll(devices.SelectMany(d => new[]
        {
            d.SubmitAsync(code, 1, level.Tape(), 1000, "0123456789abcdef"),
            d.SendAsync(HttpMethod.Post, $"/v1/levels/{code}/versions/1/plays", null),
            d.SubmitAsync(code, 1, level.Tape(sideSteps: 2), 1000, "0123456789abcdef"),
            d.SendAsync(HttpMethod.Post, $"/v1/levels/{code}/versions/1/plays", null),
        }));
        // All 40 requests must be accepted. Otherwise a count of 10 could come from refused
        // requests instead of from counting each player once.
        Assert.All(sent, r => Assert.True(r.IsSuccessStatusCode, r.StatusCode.ToString()));

        // Reads the same count from three places: the API's total, the number of unfolded tally
        // rows, and the level's own row. Comparing them shows where the plays are held as well as
        // how many there are.
        async Task<(long Plays, long Tallies, long RowPlays)> CountsAsync()
        {
            long plays = (await service.GetJsonAsync($"/v1/levels/{code}")).GetProperty("plays").GetInt64();
            await using var connection = await store.Database.OpenAsync();
            long tallies = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM level_tallies");
            long row = await connection.ExecuteScalarAsync<long>("SELECT plays FROM levels WHERE code = @Code", new { Code = code });
            return (plays, tallies, row);
        }

        // Nothing is folded yet: ten tally rows, zero in the level's row, and the API already
        // answers 10. Its total therefore has to include the tallies that are still waiting.
        Assert.Equal((players, players, 0L), await CountsAsync());

        // Four folds at once in batches of three: each tally lands in the row exactly once.
        var folded = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            int total = 0;
            // Each worker folds until a call returns 0, which means it found nothing left to take.
            // Ten tallies in batches of three need at least four calls that do work, for example 3
            // + 3 + 3 + 1, so the workers have something to compete for.
            for (int n; (n = await store.FoldTalliesAsync(batch: 3)) > 0;)
            {
                total += n;
            }

            return total;
        })));
        // The workers' totals add up to 10 only if no tally was folded by two of them and none was
        // missed.
        Assert.Equal(players, folded.Sum());
        // The ten plays have moved from the tallies to the row, and the API's answer has not
        // changed.
        Assert.Equal((players, 0L, (long)players), await CountsAsync());

        // A finish counts through the tallies too, and the finish rate follows when they fold.
        using var late = await service.NewDevice().JoinAsync("Late");
        // The eleventh player sends an honest run that gets ranked, which adds one play and one
        // finish.
        Assert.Equal("ranked", await service.StateAsync(await late.SubmitHonestAsync(code, 1, level, level.Tape())));
        var summary = await service.GetJsonAsync($"/v1/levels/{code}");
        Assert.Equal((players + 1, 1), (summary.GetProperty("plays").GetInt32(), summary.GetProperty("finishes").GetInt32()));
        await store.FoldTalliesAsync();
        await using var after = await store.Database.OpenAsync();
        // The rate is finishes per thousand plays, rounded down: one finish in 11 plays gives 1000
        // / 11 = 90.
        Assert.Equal((players + 1L, 1L, 1000L / (players + 1)), await after.QuerySingleAsync<(long, long, long)>("SELECT plays, finishes, finish_permille FROM levels WHERE code = @Code", new { Code = code }));
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_nonce_is_spent_with_its_run_once_even_sent_twice_at_once_and_spent_by_a_refusal(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres, FoldByHand);
        var level = TestLevel.Make();
        using var ada = await service.NewDevice().JoinAsync("Ada");
        string code = await ada.PublishAsync(level);
        // One timestamp serves the whole test, so repeated requests agree in both time and nonce.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        for (int round = 0; round < 4; round++)
        {
            // A new nonce per round makes each round a fresh race. Four rounds give a bad
            // interleaving more chances to show.
            var twice = new TestDevice.Tamper(Nonce: $"the-same-nonce-twice-{round}", TimestampMs: now);
            var both = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => ada.SubmitAsync(code, 1, level.Tape(), 1000, "0123456789abcdef", twice)));
            // Either request may win, so the statuses are sorted before they are compared. The
            // enum orders by number, which puts 202 before 401.
            Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Unauthorized], both.Select(r => r.StatusCode).Order());
            await both.Single(r => r.StatusCode == HttpStatusCode.Unauthorized).AssertProblemAsync(HttpStatusCode.Unauthorized, "nonce_replayed");
        }

        // Refused after its signature held: the same request again finds its nonce spent.
        var refused = new TestDevice.Tamper(Nonce: "refused-by-its-claim-0001", TimestampMs: now);
        await (await ada.SubmitAsync(code, 1, level.Tape(), 1000, "not-a-hash", refused)).AssertProblemAsync(HttpStatusCode.BadRequest, "claim_invalid");
        // The claim is just as bad as before, yet the answer changes from 400 to 401. The nonce
        // was stored although the first request was refused, and it is checked before the claim.
        await (await ada.SubmitAsync(code, 1, level.Tape(), 1000, "not-a-hash", refused)).AssertProblemAsync(HttpStatusCode.Unauthorized, "nonce_replayed");

        await using var connection = await service.Services.GetRequiredService<CommunityStore>().Database.OpenAsync();
        // One run per round was stored. The replays and the two bad claims left no row.
        Assert.Equal(4, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs"));
        // All four runs came from one player on one level, so together they make a single play.
        Assert.Equal(1, await connection.ExecuteScalarAsync<long>("SELECT CAST(SUM(plays) AS BIGINT) FROM level_tallies"));
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_database_from_before_the_tallies_upgrades_in_place_with_its_counts(DatabaseEngine engine)
    {
        // The folder has to outlive both services, because the second one must open the data that
        // the first one left behind.
        string folder = Path.Combine(Path.GetTempPath(), "cragstep-upgrade-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = new Dictionary<string, string?> { ["Community:DataFolder"] = folder, ["Community:TallyFold"] = "01:00:00" };
            if (engine == DatabaseEngine.Postgres)
            {
                // Naming the database here makes both service starts, and the direct connection
                // between them, reach the same one.
                settings["Community:PostgresConnection"] = await postgres.NewDatabaseAsync();
            }

            // The service as it was: the schema before the tallies, and a level with plays counted in its row.
            var level = TestLevel.Make();
            string code;
            // The block disposes the first service before the schema is taken apart, so nothing is
            // using the tables at that point.
            await using (var old = await TestService.StartAsync(engine, postgres, settings))
            {
                using var maker = await old.NewDevice().JoinAsync("Maker");
                code = await maker.PublishAsync(level);
            }

            using (var database = Database.Open(new CommunitySettings { DataFolder = folder, PostgresConnection = settings.GetValueOrDefault("Community:PostgresConnection") }))
            {
                await using var connection = await database.OpenAsync();
                await connection.ExecuteAsync("DROP TABLE level_tallies");
                // The schema runner goes by the numbers recorded here. With those above 10 gone,
                // the next service start sees these steps as still to be applied.
                await connection.ExecuteAsync("DELETE FROM schema_versions WHERE number > 10");
                if (engine == DatabaseEngine.Postgres)
                {
                    // These two foreign keys are put back so that the upgrade has something to
                    // remove. The constraint count at the end of the test checks that they are
                    // gone.
                    await connection.ExecuteAsync("ALTER TABLE runs ADD CONSTRAINT runs_level_id_fkey FOREIGN KEY (level_id) REFERENCES levels (id)");
                    await connection.ExecuteAsync("ALTER TABLE plays ADD CONSTRAINT plays_level_id_fkey FOREIGN KEY (level_id) REFERENCES levels (id)");
                }

                // The three values agree with each other: 2 finishes in 7 plays is 2000 / 7 = 285,
                // rounded down.
                await connection.ExecuteAsync("UPDATE levels SET plays = 7, finishes = 2, finish_permille = 285 WHERE code = @Code", new { Code = code });
                // An empty result means that every step through 10 is already recorded, so the
                // start below has only later steps to apply.
                Assert.Empty(await SchemaRunner.ApplyAsync(database, through: 10));
            }

            await using var service = await TestService.StartAsync(engine, postgres, settings);
            var summary = await service.GetJsonAsync($"/v1/levels/{code}");
            // This start has upgraded the schema, and the counts written by hand have survived it.
            Assert.Equal((7, 2), (summary.GetProperty("plays").GetInt32(), summary.GetProperty("finishes").GetInt32()));
            using var player = await service.NewDevice().JoinAsync("Newcomer");
            (await player.SendAsync(HttpMethod.Post, $"/v1/levels/{code}/versions/1/plays", null)).EnsureSuccessStatusCode();
            // Seven plays come from the row and one from the newcomer's unfolded tally.
            Assert.Equal(8, (await service.GetJsonAsync($"/v1/levels/{code}")).GetProperty("plays").GetInt32());
            var store = service.Services.GetRequiredService<CommunityStore>();
            Assert.Equal(1, await store.FoldTalliesAsync());
            await using var connection2 = await store.Database.OpenAsync();
            // The fold adds to the old counts and works the rate out again: 2 finishes in 8 plays
            // is 2000 / 8 = 250.
            Assert.Equal((8L, 2L, 250L), await connection2.QuerySingleAsync<(long, long, long)>("SELECT plays, finishes, finish_permille FROM levels WHERE code = @Code", new { Code = code }));
            if (engine == DatabaseEngine.Postgres)
            {
                Assert.Equal(0, await connection2.ExecuteScalarAsync<long>(
                    "SELECT COUNT(*) FROM pg_constraint WHERE conname IN ('runs_level_id_fkey', 'plays_level_id_fkey', 'finishes_level_id_fkey', 'board_entries_board_id_fkey')"));
            }
        }
        finally
        {
            // Pooled SQLite connections can hold the database file open, which would make the
            // delete below fail on Windows. This stands in the finally block so that a failed
            // assertion cleans up too.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
