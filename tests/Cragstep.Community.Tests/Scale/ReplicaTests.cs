/*
 * Runs the service on a PostgreSQL primary and a replica whose replay can be paused. While it is
 * paused the two servers disagree, so each answer shows which of them was read. Boards, player
 * ranks and level lists must show the replica's older state, while a run's own state follows the
 * primary. A second test covers the check on the settings at start.
 */
using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;

namespace Cragstep.Community.Tests.Scale;

[Collection(CommunityCollection.Name)]
public sealed class ReplicaTests(PostgresServer postgres)
{
    [Fact]
    public async Task Browsing_and_boards_read_the_replica_and_show_a_verified_run_once_it_has_replayed_past_the_write()
    {
        // Declared before the service so that it is disposed after it, and the databases outlast
        // their user.
        await using var cluster = await PostgresCluster.StartAsync();
        string database = await cluster.NewDatabaseAsync();
        await using var service = await TestService.StartAsync(DatabaseEngine.Postgres, postgres, new Dictionary<string, string?>
        {
            ["Community:PostgresConnection"] = cluster.PrimaryConnection(database),
            ["Community:ReplicaConnection"] = cluster.ReplicaConnection(database),
            ["Community:ValidatorPoll"] = "00:00:00.100",
        });
        var level = TestLevel.Make();
        using var maker = await service.NewDevice().JoinAsync("Maker");
        string code = await maker.PublishAsync(level);
        using var racer = await service.NewDevice().JoinAsync("Racer");
        // The replica must hold the level and both players before replay is paused, or the list
        // below would be empty.
        await cluster.WaitForReplayAsync(await cluster.PrimaryPositionAsync());
        string board = $"/v1/levels/{code}/versions/1/boards/keyboard";
        Assert.Equal([code], await service.CodesAsync("sort=newest"));

        // The replica's replay held: the primary goes on alone, a run verified there and a second level published.
        await cluster.PauseReplayAsync(true);
        long run = await racer.SubmitHonestAsync(code, 1, level, level.Tape());
        // The run reads as ranked although the replica cannot know of it, so its state comes from
        // the primary.
        Assert.Equal("ranked", await service.StateAsync(run));
        string second = await maker.PublishAsync(TestLevel.Make("Second Wind", flagDistance: 5));
        // Taken after both writes, so a replica that has replayed past this position has the run
        // and the second level.
        string written = await cluster.PrimaryPositionAsync();
        // Proves that the gap is real. If the replica had caught up, the stale answers expected
        // below would mean nothing.
        Assert.False(await cluster.ReplayedAsync(written));
        var held = await service.GetJsonAsync(board);
        Assert.Equal(0, held.GetProperty("total").GetInt32());
        Assert.Empty(held.GetProperty("entries").EnumerateArray());
        await (await service.Http.GetAsync(board + "/players/Racer")).AssertProblemAsync(System.Net.HttpStatusCode.NotFound, "not_on_board");
        Assert.Equal([code], await service.CodesAsync("sort=newest"));

        // Once the replica has replayed past the primary's position at the write, its board and lists have it.
        await cluster.PauseReplayAsync(false);
        // Resuming replay does not mean it has caught up, so the test waits for the position noted
        // above.
        await cluster.WaitForReplayAsync(written);
        long time = level.Replay(level.Tape()).OfficialMilliseconds!.Value;
        var shown = await service.GetJsonAsync(board);
        Assert.Equal(1, shown.GetProperty("total").GetInt32());
        var entry = Assert.Single(shown.GetProperty("entries").EnumerateArray());
        Assert.Equal((1, "Racer", time, run), (entry.GetProperty("rank").GetInt32(), entry.GetProperty("player").GetString(), entry.GetProperty("timeMs").GetInt64(), entry.GetProperty("runId").GetInt64()));
        var rank = await service.GetJsonAsync(board + "/players/Racer");
        Assert.Equal(1, rank.GetProperty("entry").GetProperty("rank").GetInt32());
        Assert.Equal([second, code], await service.CodesAsync("sort=newest"));
    }

    [Fact]
    public async Task A_replica_without_a_postgresql_primary_is_refused_at_start()
    {
        // The refusal has to come from the settings alone: the engine is SQLite, so there is no
        // primary to pair with the replica. The message must name the setting that is missing.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestService.StartAsync(
            DatabaseEngine.Sqlite, postgres, new Dictionary<string, string?> { ["Community:ReplicaConnection"] = "Host=127.0.0.1;Port=1;Username=postgres;Database=none" }));
        Assert.Contains("Community:PostgresConnection", refused.Message, StringComparison.Ordinal);
    }
}
