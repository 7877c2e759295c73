/*
 * Drives a running community service over HTTP to check what becomes of a submitted run: it is
 * accepted first, judged later by a validator that replays its tape, and only then listed on a
 * board. Each test starts its own service on a database engine, publishes a level from a joined
 * device, submits tapes and waits for the verdict with StateAsync or DecidedAsync before it reads
 * a board. Expected times come from replaying the same tapes locally. Hiding through Moderate,
 * forged claims, refused requests and revalidation after a change of simulation version are
 * covered as well.
 */
using System.Net;
using Cragstep.Community.Data;
using Cragstep.Community.Runs;
using Cragstep.Community.Tests.Fixtures;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

namespace Cragstep.Community.Tests.Runs;

[Collection(CommunityCollection.Name)]
public sealed class BoardTests(PostgresServer postgres)
{
    /// <summary>
    /// Makes the validator look for work every 100 ms, so waiting for a verdict stays short. All
    /// tests here read this one dictionary, so none may change it.
    /// </summary>
    private static readonly Dictionary<string, string?> FastValidator = new() { ["Community:ValidatorPoll"] = "00:00:00.100" };

    /// <summary>
    /// The steps build on each other: the ratings and the final counts depend on the runs submitted
    /// at the start, so an added run or player changes the expected numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Verified_runs_make_a_board_with_ranks_neighbours_ghosts_and_ratings_from_finishers(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres, FastValidator);
        var level = TestLevel.Make();
        using var ada = await service.NewDevice().JoinAsync("Ada");
        string code = await ada.PublishAsync(level);

        // Side steps first make slower runs; two players tie.
        var players = new List<(TestDevice Device, string Name, int SideSteps)>();
        foreach (var (name, side) in new[] { ("Bea", 0), ("Cal", 12), ("Dot", 4), ("Eli", 12), ("Fay", 20) })
        {
            players.Add((await service.NewDevice().JoinAsync(name), name, side));
        }

        var runs = new Dictionary<string, long>();
        foreach (var (device, name, side) in players)
        {
            runs[name] = await device.SubmitHonestAsync(code, 1, level, level.Tape(sideSteps: side));
        }

        // Cal also sends a slower run later: only the best of a player counts.
        long slower = await players[1].Device.SubmitHonestAsync(code, 1, level, level.Tape(sideSteps: 16));
        // All six runs must be ranked, the slower one too, before the board is read: Cal's second
        // run is valid in itself and is left off only because the first is better.
        foreach (long id in runs.Values.Append(slower))
        {
            Assert.Equal("ranked", await service.StateAsync(id));
        }

        // Gets the expected time by replaying the same tape here, so no millisecond values are
        // written into the test. A tape that does not finish has no official time, and Value would
        // then throw.
        long Time(int side) => level.Replay(level.Tape(sideSteps: side)).OfficialMilliseconds!.Value;
        var board = await service.GetJsonAsync($"/v1/levels/{code}/versions/1/boards/keyboard?top=10");
        Assert.Equal((long)SimulationVersion.Current, board.GetProperty("simulationVersion").GetInt64());
        // Six runs were ranked but the total is five, since it counts players and not runs.
        Assert.Equal(5, board.GetProperty("total").GetInt32());
        var entries = board.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("player").GetString(), e.GetProperty("timeMs").GetInt64(), e.GetProperty("verified").GetBoolean())).ToList();
        // A rank is one more than the number of strictly faster players: Cal and Eli tie behind
        // two players and both get 3, then Fay has four players ahead and gets 5, so 4 is skipped.
        Assert.Equal([(1, "Bea", Time(0), true), (2, "Dot", Time(4), true), (3, "Cal", Time(12), true), (3, "Eli", Time(12), true), (5, "Fay", Time(20), true)], entries);

        // The name in the path is lower case and still finds Eli. The run id shows that the entry
        // is Eli's own and not that of Cal, who shares rank 3.
        var eli = await service.GetJsonAsync($"/v1/levels/{code}/versions/1/boards/keyboard/players/eli");
        Assert.Equal((3, runs["Eli"]), (eli.GetProperty("entry").GetProperty("rank").GetInt32(), eli.GetProperty("entry").GetProperty("runId").GetInt64()));
        // A span of 1 means one entry on each side, and tied players count as separate entries:
        // Dot before Cal, Eli after.
        var around = await service.GetJsonAsync($"/v1/levels/{code}/versions/1/boards/keyboard/around/Cal?span=1");
        Assert.Equal(["Dot", "Cal", "Eli"], around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("player").GetString()));
        Assert.Equal([2, 3, 3], around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
        Assert.Equal("Cal", around.GetProperty("player").GetProperty("player").GetString());
        // At the end of the board the window is cut and not refilled: two entries before Fay, none
        // after.
        var aroundLast = await service.GetJsonAsync($"/v1/levels/{code}/versions/1/boards/keyboard/around/Fay?span=2");
        Assert.Equal([3, 3, 5], aroundLast.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
        // Three ways of having nothing to show: a valid mode without runs gives an empty board, a
        // player without a run is not_on_board, and an unknown mode is a bad request.
        Assert.Empty((await service.GetJsonAsync($"/v1/levels/{code}/versions/1/boards/touch")).GetProperty("entries").EnumerateArray());
        await (await service.Http.GetAsync($"/v1/levels/{code}/versions/1/boards/keyboard/players/Ada")).AssertProblemAsync(HttpStatusCode.NotFound, "not_on_board");
        await (await service.Http.GetAsync($"/v1/levels/{code}/versions/1/boards/pad")).AssertProblemAsync(HttpStatusCode.BadRequest, "mode_invalid");

        byte[] ghost = await service.Http.GetByteArrayAsync($"/v1/runs/{runs["Bea"]}/ghost");
        Assert.True(GhostFile.TryRead(ghost, out var run, out string? problem), problem);
        // Tape without arguments equals Bea's tape, which was made with zero side steps, so this
        // replay is the one Bea's ghost must match.
        var replay = level.Replay(level.Tape());
        // Ghosts store hundredths, so the milliseconds are divided as integers and the last digit
        // is dropped: 1234 ms becomes 123.
        Assert.Equal((MapFingerprint.Of(level.Map), replay.OfficialMilliseconds!.Value / 10), (run.Fingerprint, run.Centiseconds));
        Assert.Equal(replay.Poses[^1].Position, run.Poses[^1].Position);

        // The tape, to watch the run: the bytes as submitted, tagged by their content and kept for good.
        using var tapeAnswer = await service.Http.GetAsync($"/v1/runs/{runs["Bea"]}/tape");
        Assert.Equal(HttpStatusCode.OK, tapeAnswer.StatusCode);
        Assert.Equal(level.Tape(), await tapeAnswer.Content.ReadAsByteArrayAsync());
        Assert.Equal("public, max-age=31536000, immutable", tapeAnswer.Headers.CacheControl!.ToString());
        var tag = tapeAnswer.Headers.ETag!;
        // The tag is the first 32 of the 64 hex digits of the tape's SHA-256, in lower case and
        // inside the quotes that HTTP requires.
        Assert.Equal($"\"{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(level.Tape()))[..32]}\"", tag.Tag);
        Assert.False(tag.IsWeak);
        // Sending the tag back must give 304, which lets a client keep its copy; a strong tag
        // promises byte-for-byte equality.
        var again = new HttpRequestMessage(HttpMethod.Get, $"/v1/runs/{runs["Bea"]}/tape");
        again.Headers.IfNoneMatch.Add(tag);
        using var notModified = await service.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        using var another = await service.Http.GetAsync($"/v1/runs/{runs["Cal"]}/tape");
        Assert.NotEqual(tag.Tag, another.Headers.ETag!.Tag);
        await (await service.Http.GetAsync("/v1/runs/999999/tape")).AssertProblemAsync(HttpStatusCode.NotFound, "run_not_found");
        await (await service.Http.GetAsync("/v1/runs/x1/tape")).AssertProblemAsync(HttpStatusCode.NotFound, "run_not_found");

        // Ratings: finishers only, one each (a second replaces the first).
        await (await ada.SendAsync(HttpMethod.Put, $"/v1/levels/{code}/versions/1/rating", TestDevice.Json(new { stars = 5 }))).AssertProblemAsync(HttpStatusCode.Forbidden, "finish_required");
        var bea = players[0].Device;
        await (await bea.SendAsync(HttpMethod.Put, $"/v1/levels/{code}/versions/1/rating", TestDevice.Json(new { stars = 6 }))).AssertProblemAsync(HttpStatusCode.BadRequest, "stars_invalid");
        // The second vote must take the place of the first: 5 then 2 from Bea gives an average of
        // 2.0 over one rating, where adding it would give 3.5 over two.
        await (await bea.SendAsync(HttpMethod.Put, $"/v1/levels/{code}/versions/1/rating", TestDevice.Json(new { stars = 5 }))).JsonAsync();
        var rated = await (await bea.SendAsync(HttpMethod.Put, $"/v1/levels/{code}/versions/1/rating", TestDevice.Json(new { stars = 2 }))).JsonAsync();
        Assert.Equal((2.0, 1), (rated.GetProperty("rating").GetDouble(), rated.GetProperty("ratingCount").GetInt32()));
        // Dot's 5 joins Bea's 2, which makes the average of 3.5 over two ratings in the summary.
        await (await players[2].Device.SendAsync(HttpMethod.Put, $"/v1/levels/{code}/versions/1/rating", TestDevice.Json(new { stars = 5 }))).JsonAsync();

        // Ada plays without finishing. Plays and finishes count players, not runs, so the five
        // finishers and Ada make six plays, Cal's two runs add one finish, and the rate is 5/6,
        // compared to three decimals.
        await (await ada.SendAsync(HttpMethod.Post, $"/v1/levels/{code}/versions/1/plays", null)).JsonOrEmptyAsync();
        var summary = await service.GetJsonAsync($"/v1/levels/{code}");
        Assert.Equal((6, 5, 3.5, 2), (summary.GetProperty("plays").GetInt32(), summary.GetProperty("finishes").GetInt32(), summary.GetProperty("rating").GetDouble(), summary.GetProperty("ratingCount").GetInt32()));
        Assert.Equal(5.0 / 6.0, summary.GetProperty("finishRate").GetDouble(), 3);
    }

    /// <summary>
    /// Bob's tape has no side steps and is the faster one, so hiding Bob must lift Ada from rank 2
    /// to 1, and showing Bob again must push Ada back.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_hidden_player_leaves_the_boards_and_comes_back_when_shown_again(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres, FastValidator);
        var level = TestLevel.Make();
        using var ada = await service.NewDevice().JoinAsync("Ada");
        using var bob = await service.NewDevice().JoinAsync("Bob");
        string code = await ada.PublishAsync(level);
        Assert.Equal("ranked", await service.StateAsync(await bob.SubmitHonestAsync(code, 1, level, level.Tape())));
        Assert.Equal("ranked", await service.StateAsync(await ada.SubmitHonestAsync(code, 1, level, level.Tape(sideSteps: 6))));
        string board = $"/v1/levels/{code}/versions/1/boards/keyboard";

        await Moderate(service, "/v1/moderation/players/bob", hidden: true);
        var without = await service.GetJsonAsync(board);
        Assert.Equal(1, without.GetProperty("total").GetInt32());
        Assert.Equal(("Ada", 1), (without.GetProperty("entries")[0].GetProperty("player").GetString(), without.GetProperty("entries")[0].GetProperty("rank").GetInt32()));
        Assert.Equal(1, (await service.GetJsonAsync($"{board}/players/Ada")).GetProperty("entry").GetProperty("rank").GetInt32());

        await Moderate(service, "/v1/moderation/players/bob", hidden: false);
        var with = await service.GetJsonAsync(board);
        Assert.Equal(["Bob", "Ada"], with.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("player").GetString()));
        Assert.Equal(2, (await service.GetJsonAsync($"{board}/players/Ada")).GetProperty("entry").GetProperty("rank").GetInt32());
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_rank_top_or_run_of_anything_missing_or_hidden_says_which_it_is(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres, FastValidator);
        var level = TestLevel.Make();
        using var ada = await service.NewDevice().JoinAsync("Ada");
        using var bob = await service.NewDevice().JoinAsync("Bob");
        using var cal = await service.NewDevice().JoinAsync("Cal");
        using var dee = await service.NewDevice().JoinAsync("Dee");
        string code = await ada.PublishAsync(level);
        string gone = await ada.PublishAsync(TestLevel.Make("Gone Level"));
        string dees = await dee.PublishAsync(TestLevel.Make("Dee Level"));
        // Each entry after the first is hidden for a different reason: its player, its level, or
        // the creator of its level. The last two are Ada's runs, so they must vanish although Ada
        // stays visible. The tape of the first level fits the others, which are made with another
        // name only.
        var runs = new (string What, long Id, bool Shown)[]
        {
            ("visible", await ada.SubmitHonestAsync(code, 1, level, level.Tape()), true),
            ("hidden player", await bob.SubmitHonestAsync(code, 1, level, level.Tape(sideSteps: 4)), false),
            ("hidden level", await ada.SubmitHonestAsync(gone, 1, level, level.Tape()), false),
            ("hidden creator", await ada.SubmitHonestAsync(dees, 1, level, level.Tape()), false),
        };
        // Ranked before anything is hidden, so that a later refusal comes from the hiding and not
        // from a run still undecided.
        foreach (var run in runs)
        {
            Assert.Equal("ranked", await service.StateAsync(run.Id));
        }

        await Moderate(service, "/v1/moderation/players/bob", hidden: true);
        await Moderate(service, $"/v1/moderation/levels/{gone}", hidden: true);
        await Moderate(service, "/v1/moderation/players/dee", hidden: true);
        string board = $"/v1/levels/{code}/versions/1/boards";

        (string Path, HttpStatusCode Status, string Code)[] cases =
        [
            ($"{board}/keyboard/players/Ada", HttpStatusCode.OK, ""),
            ($"{board}/keyboard/players/ada", HttpStatusCode.OK, ""),
            ($"{board}/keyboard/players/Bob", HttpStatusCode.Gone, "player_hidden"),
            ($"{board}/keyboard/players/Cal", HttpStatusCode.NotFound, "not_on_board"),
            ($"{board}/keyboard/players/Nobody", HttpStatusCode.NotFound, "player_not_found"),
            ($"{board}/touch/players/Ada", HttpStatusCode.NotFound, "not_on_board"),
            ($"{board}/sideways/players/Ada", HttpStatusCode.BadRequest, "mode_invalid"),
            ($"/v1/levels/{code}/versions/2/boards/keyboard/players/Ada", HttpStatusCode.NotFound, "version_not_found"),
            ($"/v1/levels/{code}/versions/x/boards/keyboard", HttpStatusCode.NotFound, "version_not_found"),
            ($"/v1/levels/{gone}/versions/1/boards/keyboard", HttpStatusCode.Gone, "level_hidden"),
            ($"/v1/levels/{gone}/versions/1/boards/keyboard/players/Ada", HttpStatusCode.Gone, "level_hidden"),
            ("/v1/levels/ZZZZZZZZ/versions/1/boards/keyboard/players/Ada", HttpStatusCode.NotFound, "level_not_found"),
            ("/v1/levels/nope/versions/1/boards/keyboard", HttpStatusCode.NotFound, "level_not_found"),
        ];
        // An OK row leaves its problem code empty and it is not compared. Among the others, Cal
        // joined but has no run and gets not_on_board, while Nobody never joined and gets
        // player_not_found; hidden things answer 410, and a version of x counts as not found, not
        // as a bad request.
        foreach (var (path, status, problem) in cases)
        {
            var answer = await service.Http.GetAsync(path);
            if (status == HttpStatusCode.OK)
            {
                var entry = (await answer.JsonAsync()).GetProperty("entry");
                Assert.Equal(("Ada", 1), (entry.GetProperty("player").GetString(), entry.GetProperty("rank").GetInt32()));
            }
            else
            {
                await answer.AssertProblemAsync(status, problem);
            }
        }

        // A board nobody has run on yet is empty, not missing; the one with runs counts only who is shown.
        var touch = await service.GetJsonAsync($"{board}/touch");
        Assert.Equal((0, 0), (touch.GetProperty("total").GetInt32(), touch.GetProperty("entries").GetArrayLength()));
        var keyboard = await service.GetJsonAsync($"{board}/keyboard");
        Assert.Equal((1, "Ada"), (keyboard.GetProperty("total").GetInt32(), keyboard.GetProperty("entries")[0].GetProperty("player").GetString()));

        // A run, its ghost and its tape are served by id only while its player, level and level's creator are all
        // shown; otherwise they answer as a run that is not there.
        foreach (var (what, id, shown) in runs)
        {
            // The empty suffix asks for the run itself.
            foreach (string endpoint in new[] { "", "/ghost", "/tape" })
            {
                using var answer = await service.Http.GetAsync($"/v1/runs/{id}{endpoint}");
                if (shown)
                {
                    Assert.True(answer.IsSuccessStatusCode, $"{what} {endpoint}: {(int)answer.StatusCode}");
                }
                else
                {
                    await answer.AssertProblemAsync(HttpStatusCode.NotFound, "run_not_found");
                }
            }
        }

        // Read once, without waiting: hiding did not take the verdict from Bob's run, so it is
        // ranked as soon as Bob is shown.
        await Moderate(service, "/v1/moderation/players/bob", hidden: false);
        Assert.Equal("ranked", (await service.GetJsonAsync($"/v1/runs/{runs[1].Id}")).GetProperty("state").GetString());
    }

    /// <summary>
    /// Sets the hidden flag of a player or level, depending on the path, with the moderator key in
    /// a header. It waits for the answer, so the reads that follow come after the change.
    /// </summary>
    private static async Task Moderate(TestService service, string path, bool hidden)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, path) { Content = TestDevice.Json(new { hidden }) };
        request.Headers.Add("Cragstep-Moderator-Key", TestService.ModeratorKey);
        await (await service.Http.SendAsync(request)).JsonAsync();
    }

    /// <summary>
    /// Each row holds a label, a function that builds the forgery from the level under test, and
    /// the state expected. A null time or hash is filled in by the test. XOR with 1 flips the
    /// lowest bit, so the claimed hash is sure to differ from the replay's.
    /// </summary>
    public static TheoryData<string, Func<TestLevel, (byte[] Tape, long? TimeMs, string? Hash)>, string> ForgedRuns() => new()
    {
        { "a tape that stops short", l => (l.Tape(steps: 15), null, null), "not_finished" },
        { "a claimed time lower than the replay's", l => (l.Tape(), l.Replay(l.Tape()).OfficialMilliseconds - 20, null), "divergent" },
        { "a changed pose hash", l => (l.Tape(), null, RunChecker.Hash(l.Replay(l.Tape()).PoseHash ^ 1)), "divergent" },
        { "a tape for another map", l => (TestLevel.Make(flagDistance: 5).Tape(), null, null), "wrong_map" },
    };

    [Theory]
    [MemberData(nameof(ForgedRuns))]
    public async Task A_forged_run_is_not_ranked_and_says_why(string what, Func<TestLevel, (byte[] Tape, long? TimeMs, string? Hash)> forge, string state)
    {
        foreach (var engine in new[] { DatabaseEngine.Sqlite, DatabaseEngine.Postgres })
        {
            await using var service = await TestService.StartAsync(engine, postgres, FastValidator);
            var level = TestLevel.Make();
            using var ada = await service.NewDevice().JoinAsync("Ada");
            string code = await ada.PublishAsync(level);
            var (tape, time, hash) = forge(level);
            var honest = TestLevel.Make(flagDistance: 5).Replay(level.Tape(steps: 1));

            // The claimed time is the row's, or else the replay's, or else 5000 when the replay
            // has no official time. The request is still accepted with 202, as the verdict comes
            // later and is fetched by DecidedAsync.
            var accepted = await (await ada.SubmitAsync(code, 1, tape, time ?? level.Replay(tape).OfficialMilliseconds ?? 5000, hash ?? RunChecker.Hash(honest.PoseHash))).JsonAsync(HttpStatusCode.Accepted);
            var run = await service.DecidedAsync(accepted.GetProperty("runId").GetInt64());

            Assert.True(state == run.GetProperty("state").GetString(), $"{what} on {engine}: {run}");
            Assert.False(string.IsNullOrEmpty(run.GetProperty("reason").GetString()), $"{what}: a run that is not ranked says why.");
            Assert.Equal(0, (await service.GetJsonAsync($"/v1/levels/{code}/versions/1/boards/keyboard")).GetProperty("total").GetInt32());
            // Both files are withheld under the same problem code but with different statuses: 409
            // for the ghost, 404 for the tape.
            await (await service.Http.GetAsync($"/v1/runs/{accepted.GetProperty("runId").GetInt64()}/ghost")).AssertProblemAsync(HttpStatusCode.Conflict, "run_not_ranked");
            await (await service.Http.GetAsync($"/v1/runs/{accepted.GetProperty("runId").GetInt64()}/tape")).AssertProblemAsync(HttpStatusCode.NotFound, "run_not_ranked");
        }
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Runs_of_another_version_and_replayed_requests_are_refused_at_the_door(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres, FastValidator);
        var level = TestLevel.Make();
        using var ada = await service.NewDevice().JoinAsync("Ada");
        string code = await ada.PublishAsync(level);

        // These are refused in the answer to the request itself and not by a later verdict: a tape
        // of a newer version, a malformed hash and a level version that was never published.
        var newer = await ada.SubmitAsync(code, 1, level.Tape(version: SimulationVersion.Current + 1), 1000, "0123456789abcdef");
        await newer.AssertProblemAsync(HttpStatusCode.UnprocessableEntity, "update_the_game");
        await (await ada.SubmitAsync(code, 1, level.Tape(), 1000, "not-a-hash")).AssertProblemAsync(HttpStatusCode.BadRequest, "claim_invalid");
        await (await ada.SubmitAsync(code, 2, level.Tape(), 1000, "0123456789abcdef")).AssertProblemAsync(HttpStatusCode.NotFound, "version_not_found");

        // Fixes nonce and timestamp so that both requests carry the same pair. The first is
        // accepted although its time and hash are made up, since claims are judged later; the
        // second is refused for the reused nonce.
        var once = new TestDevice.Tamper(Nonce: "one-nonce-for-two-requests", TimestampMs: DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        long first = (await (await ada.SubmitAsync(code, 1, level.Tape(), 1000, "0123456789abcdef", once)).JsonAsync(HttpStatusCode.Accepted)).GetProperty("runId").GetInt64();
        await (await ada.SubmitAsync(code, 1, level.Tape(), 1000, "0123456789abcdef", once)).AssertProblemAsync(HttpStatusCode.Unauthorized, "nonce_replayed");

        await service.DecidedAsync(first);
        var store = service.Services.GetRequiredService<CommunityStore>();
        await using var connection = await store.Database.OpenAsync();
        // The count covers the whole table: one accepted run, and no row left by the four refused
        // requests.
        Assert.Equal(1, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs"));
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_new_simulation_version_revalidates_ranked_runs_and_drops_those_that_no_longer_finish(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres, FastValidator);
        var level = TestLevel.Make();
        using var ada = await service.NewDevice().JoinAsync("Ada");
        using var bob = await service.NewDevice().JoinAsync("Bob");
        string code = await ada.PublishAsync(level);
        // Ada's run has three side steps and Bob's none, so Bob leads at first; Ada can be first
        // later only if Bob's run goes.
        long kept = await ada.SubmitHonestAsync(code, 1, level, level.Tape(sideSteps: 3));
        long dropped = await bob.SubmitHonestAsync(code, 1, level, level.Tape());
        Assert.Equal(("ranked", "ranked"), (await service.StateAsync(kept), await service.StateAsync(dropped)));
        long keptTime = level.Replay(level.Tape(sideSteps: 3)).OfficialMilliseconds!.Value;

        // As the store stands after an upgrade: both checked by the older rules, under which Bob's tape (here cut
        // short) finished and Ada's run took another time.
        var store = service.Services.GetRequiredService<CommunityStore>();
        await using (var connection = await store.Database.OpenAsync())
        {
            await connection.ExecuteAsync("UPDATE boards SET simulation_version = @Old", new { Old = SimulationVersion.Current - 1L });
            // Spoils the stored time by 700 ms, so the test can tell whether the run was really
            // replayed: the board must end with keptTime, not keptTime plus 700.
            await connection.ExecuteAsync("UPDATE runs SET checked_version = @Old, time_ms = time_ms + 700, pose_hash = '0000000000000000' WHERE id = @Kept", new { Old = SimulationVersion.Current - 1L, Kept = kept });
            // The 15-step tape is the one ForgedRuns expects to end as not_finished, so a new
            // check has to drop this run.
            await connection.ExecuteAsync("UPDATE runs SET checked_version = @Old, tape = @Short, tape_key = NULL WHERE id = @Dropped", new { Old = SimulationVersion.Current - 1L, Short = level.Tape(steps: 15), Dropped = dropped });
        }

        // The board takes the new version as its first run is checked again; wait for both runs' checks too.
        var until = DateTime.UtcNow.AddMinutes(1);
        System.Text.Json.JsonElement board;
        bool settled;
        do
        {
            await Task.Delay(50);
            board = await service.GetJsonAsync($"/v1/levels/{code}/versions/1/boards/keyboard");
            var keptState = await service.GetJsonAsync($"/v1/runs/{kept}");
            var droppedState = await service.GetJsonAsync($"/v1/runs/{dropped}");
            settled = board.GetProperty("simulationVersion").GetInt64() == SimulationVersion.Current
                && keptState.GetProperty("simulationVersion").GetInt64() == SimulationVersion.Current
                && droppedState.GetProperty("state").GetString() == "unranked";
        }
        while (!settled && DateTime.UtcNow < until);

        // Read again, because in the loop the board is fetched before the two runs and may still
        // show Bob although Bob's run was dropped in between.
        board = await service.GetJsonAsync($"/v1/levels/{code}/versions/1/boards/keyboard");

        Assert.Equal((long)SimulationVersion.Current, board.GetProperty("simulationVersion").GetInt64());
        var entry = Assert.Single(board.GetProperty("entries").EnumerateArray());
        Assert.Equal(("Ada", keptTime, 1), (entry.GetProperty("player").GetString(), entry.GetProperty("timeMs").GetInt64(), entry.GetProperty("rank").GetInt32()));
        var keptRun = await service.GetJsonAsync($"/v1/runs/{kept}");
        Assert.Equal(("ranked", keptTime, (long)SimulationVersion.Current), (keptRun.GetProperty("state").GetString(), keptRun.GetProperty("timeMs").GetInt64(), keptRun.GetProperty("simulationVersion").GetInt64()));
        var droppedRun = await service.GetJsonAsync($"/v1/runs/{dropped}");
        Assert.Equal("unranked", droppedRun.GetProperty("state").GetString());
        Assert.Contains("finish", droppedRun.GetProperty("reason").GetString(), StringComparison.Ordinal);
        await (await service.Http.GetAsync($"/v1/levels/{code}/versions/1/boards/keyboard/players/Bob")).AssertProblemAsync(HttpStatusCode.NotFound, "not_on_board");
    }
}
