/*
 * Exercises the community service's level endpoints over HTTP: upload, update, download, browsing,
 * reports and moderation. Each test starts a TestService, joins signed devices to it and sends
 * packages and tapes built by TestLevel, then compares status, problem code and JSON with values
 * worked out locally. Tests of refused uploads end in AssertNoLevelsAsync, which looks at the
 * public list and at the table. The database is touched directly only for that count and to set
 * the numbers the sort orders use.
 */
using System.Net;
using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Replay;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

namespace Cragstep.Community.Tests.Levels;

/// <summary>
/// The lists are compared exactly, so each test relies on its own StartAsync call giving it a
/// service with no levels. Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(CommunityCollection.Name)]
public sealed class LevelTests(PostgresServer postgres)
{
    /// <summary>
    /// Follows one level through its life on each engine. The order matters: the report needs a
    /// visible level, and hiding the level and then its creator ends what can still be asked about
    /// them.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_level_goes_from_upload_to_browse_download_update_report_and_hiding(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        using var ada = await service.NewDevice().JoinAsync("Ada");
        var level = TestLevel.Make("Lava Run");
        byte[] package = level.Package();
        byte[] tape = level.Tape();
        // The expected creator time comes from replaying the tape here, so the service must arrive
        // at the same milliseconds by itself.
        long replayed = level.Replay(tape).OfficialMilliseconds!.Value;

        var created = await (await ada.PublishAsync(package, tape)).JsonAsync(HttpStatusCode.Created);
        string code = created.GetProperty("code").GetString()!;
        Assert.Matches("^[23456789ABCDEFGHJKLMNPQRSTUVWXYZ]{8}$", code);
        Assert.Equal(("Lava Run", "Mind the gap", "Ada", 1, replayed), (created.GetProperty("name").GetString(), created.GetProperty("description").GetString(), created.GetProperty("creator").GetString(), created.GetProperty("version").GetInt32(), created.GetProperty("creatorTimeMs").GetInt64()));
        Assert.NotEqual(1000, replayed);

        // A level without plays or ratings must still be listed under each order.
        foreach (string sort in new[] { "newest", "most_played", "best_rated", "finish_rate" })
        {
            Assert.Equal([code], await service.CodesAsync($"sort={sort}"));
        }

        // Search ignores case and also looks at the creator: "ad" occurs in Ada but not in the
        // level's name or description.
        Assert.Equal([code], await service.CodesAsync("q=LAVA"));
        Assert.Equal([code], await service.CodesAsync("q=ad"));
        // The %25 arrives as a percent sign and must be matched literally. Taken as an SQL
        // wildcard, "lava%" would have found Lava Run.
        Assert.Empty(await service.CodesAsync("q=lava%25"));

        // The code is accepted in lower case too, and the package comes back byte for byte.
        byte[] downloaded = await service.Http.GetByteArrayAsync($"/v1/levels/{code.ToLowerInvariant()}/package");
        Assert.Equal(package, downloaded);

        var second = TestLevel.Make("Lava Run II", flagDistance: 4);
        // Built once: a package carries the time it was made, so one built again later may differ.
        byte[] secondPackage = second.Package("Longer");
        var updated = await (await ada.UpdateAsync(code, secondPackage, second.Tape())).JsonAsync(HttpStatusCode.Created);
        Assert.Equal((2, "Lava Run II"), (updated.GetProperty("version").GetInt32(), updated.GetProperty("name").GetString()));
        Assert.Equal(2, updated.GetProperty("versions").GetArrayLength());
        // An update adds a version and keeps the old one: version 1 still serves the first
        // package, while the address without a version serves the newest.
        Assert.Equal(package, await service.Http.GetByteArrayAsync($"/v1/levels/{code}/versions/1/package"));
        Assert.Equal(secondPackage, await service.Http.GetByteArrayAsync($"/v1/levels/{code}/package"));
        var first = await service.GetJsonAsync($"/v1/levels/{code}/versions/1");
        Assert.Equal(MapFingerprint.Of(level.Map), first.GetProperty("version").GetProperty("mapFingerprint").GetString());

        var creatorPage = await service.GetJsonAsync("/v1/players/ADA");
        // Two versions still count as one level, and the player is found by name whatever its
        // case.
        Assert.Equal(1, creatorPage.GetProperty("player").GetProperty("levelCount").GetInt32());
        Assert.Equal(code, creatorPage.GetProperty("levels")[0].GetProperty("code").GetString());

        using var bob = await service.NewDevice().JoinAsync("Bob");
        // Package and tape are valid here, so only the missing ownership can be the cause of the
        // refusal.
        await (await bob.UpdateAsync(code, second.Package(), second.Tape())).AssertProblemAsync(HttpStatusCode.Forbidden, "not_creator");
        var report = await bob.SendAsync(HttpMethod.Post, $"/v1/levels/{code}/reports", TestDevice.Json(new { reason = "Rude words in the name" }));
        await report.JsonAsync(HttpStatusCode.Accepted);
        await (await bob.SendAsync(HttpMethod.Post, $"/v1/levels/{code}/reports", TestDevice.Json(new { reason = "again" }))).AssertProblemAsync(HttpStatusCode.Conflict, "already_reported");

        var reports = await Moderator(service, HttpMethod.Get, "/v1/moderation/reports", null);
        var open = Assert.Single((await reports.JsonAsync()).GetProperty("reports").EnumerateArray());
        Assert.Equal((code, "Bob", "Rude words in the name"), (open.GetProperty("code").GetString(), open.GetProperty("reporter").GetString(), open.GetProperty("reason").GetString()));

        // Hiding takes the level out of the lists, answers 410 rather than 404 for its page and
        // package, and clears its report from the moderators' open list.
        await (await Moderator(service, HttpMethod.Put, $"/v1/moderation/levels/{code}", new { hidden = true })).JsonAsync();
        Assert.Empty(await service.CodesAsync("sort=newest"));
        await (await service.Http.GetAsync($"/v1/levels/{code}")).AssertProblemAsync(HttpStatusCode.Gone, "level_hidden");
        await (await service.Http.GetAsync($"/v1/levels/{code}/package")).AssertProblemAsync(HttpStatusCode.Gone, "level_hidden");
        Assert.Empty((await (await Moderator(service, HttpMethod.Get, "/v1/moderation/reports", null)).JsonAsync()).GetProperty("reports").EnumerateArray());

        // The creator is hidden separately from the level. The upload after it is a valid one, so
        // the refusal is about the player alone.
        await (await Moderator(service, HttpMethod.Put, "/v1/moderation/players/ada", new { hidden = true })).JsonAsync();
        await (await service.Http.GetAsync("/v1/players/Ada")).AssertProblemAsync(HttpStatusCode.Gone, "player_hidden");
        await (await ada.PublishAsync(level.Package(), level.Tape())).AssertProblemAsync(HttpStatusCode.Forbidden, "player_hidden");
        // Comes last so that the log already covers the moderator requests made above.
        Assert.DoesNotContain(service.Log.Lines, line => line.Contains(TestService.ModeratorKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row builds its upload from a fresh level and spoils one thing, so the expected code has
    /// a single cause. The oversized tape is 1,048,577 bytes, one more than the limit, and is
    /// refused by size with 413 where the others get 422.
    /// </summary>
    public static TheoryData<string, Func<TestLevel, (byte[] Package, byte[] Tape)>, HttpStatusCode, string> RefusedUploads() => new()
    {
        { "a tape that stops short of the finish", l => (l.Package(), l.Tape(steps: 12)), HttpStatusCode.UnprocessableEntity, "tape_not_finished" },
        { "a tape of another map", l => (l.Package(), TestLevel.Make(flagDistance: 5).Tape()), HttpStatusCode.UnprocessableEntity, "tape_wrong_map" },
        { "a tape of another simulation version", l => (l.Package(), l.Tape(version: SimulationVersion.Current + 1)), HttpStatusCode.UnprocessableEntity, "update_the_game" },
        { "a tape that is not a tape", l => (l.Package(), "CSTP but not really"u8.ToArray()), HttpStatusCode.UnprocessableEntity, "tape_unreadable" },
        { "a package that is not a zip", l => ("not a zip"u8.ToArray(), l.Tape()), HttpStatusCode.UnprocessableEntity, "package_refused" },
        { "a tape over 1 MiB", l => (l.Package(), new byte[(1024 * 1024) + 1]), HttpStatusCode.RequestEntityTooLarge, "payload_too_large" },
    };

    [Theory]
    [MemberData(nameof(RefusedUploads))]
    public async Task A_level_that_does_not_prove_itself_is_refused_with_its_code_and_nothing_is_stored(string what, Func<TestLevel, (byte[] Package, byte[] Tape)> upload, HttpStatusCode status, string code)
    {
        // Both engines run inside each case, and each pass has its own service, so the count at
        // the end sees only this upload.
        foreach (var engine in new[] { DatabaseEngine.Sqlite, DatabaseEngine.Postgres })
        {
            await using var service = await TestService.StartAsync(engine, postgres);
            using var ada = await service.NewDevice().JoinAsync("Ada");
            var (package, tape) = upload(TestLevel.Make());

            var refused = await ada.PublishAsync(package, tape);

            // The status is asserted first with the case, the engine and the answer's body in the
            // message; without it a failure would not say which pass of the loop it came from.
            Assert.True(refused.StatusCode == status, $"{what} on {engine}: {(int)refused.StatusCode} {await refused.Content.ReadAsStringAsync()}");
            var problem = await refused.AssertProblemAsync(status, code);
            if (code == "update_the_game")
            {
                Assert.Equal("Update the game", problem.GetProperty("title").GetString());
            }

            await AssertNoLevelsAsync(service);
        }
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_package_that_carries_its_creators_tape_needs_no_tape_part_and_one_without_is_refused(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        using var ada = await service.NewDevice().JoinAsync("Ada");
        var level = TestLevel.Make();

        // Sends the package as the only part. PublishAsync is not used because it adds a separate
        // tape part.
        var bare = await ada.SendAsync(HttpMethod.Post, "/v1/levels", TestDevice.Parts(("package", level.Package())));
        await bare.AssertProblemAsync(HttpStatusCode.UnprocessableEntity, "tape_missing");
        await AssertNoLevelsAsync(service);
        // A tape inside the package has to meet the same test as a separate one: cut off after 12
        // steps, it does not reach the finish.
        var cutShort = await ada.SendAsync(HttpMethod.Post, "/v1/levels", TestDevice.Parts(("package", level.Package(tape: level.Tape(steps: 12)))));
        await cutShort.AssertProblemAsync(HttpStatusCode.UnprocessableEntity, "tape_not_finished");

        var carried = await ada.SendAsync(HttpMethod.Post, "/v1/levels", TestDevice.Parts(("package", level.Package(tape: level.Tape()))));
        var created = await carried.JsonAsync(HttpStatusCode.Created);
        Assert.Equal(level.Replay(level.Tape()).OfficialMilliseconds, created.GetProperty("creatorTimeMs").GetInt64());
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task The_games_hostile_packages_are_refused_with_the_readers_reason_and_nothing_is_stored(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        using var ada = await service.NewDevice().JoinAsync("Ada");
        byte[] tape = TestLevel.Make().Tape();
        // The packages come from the game's own test data, so the service must give the same
        // reason as the game for each. A row holds a description, a function that builds the
        // bytes, and the expected reason.
        foreach (var row in Cragstep.Game.Tests.Edition.Sharing.LevelPackageTests.HostilePackages())
        {
            string what = (string)row[0];
            byte[] package = ((Func<byte[]>)row[1])();
            string reason = (string)row[2];

            // The tape is a good one, which leaves the package as the thing refused.
            var refused = await ada.PublishAsync(package, tape);

            var problem = await refused.AssertProblemAsync(HttpStatusCode.UnprocessableEntity, "package_refused");
            Assert.True(reason == problem.GetProperty("reason").GetString(), $"{what}: {problem}");
        }

        // One count after the loop covers all the rows, since they were sent to the same service.
        await AssertNoLevelsAsync(service);
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_changed_byte_under_a_valid_signature_publishes_nothing(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        using var ada = await service.NewDevice().JoinAsync("Ada");
        var level = TestLevel.Make();
        var tamper = new TestDevice.Tamper(BodyAfterSigning: body =>
        {
            var changed = body.ToArray();
            // Flips the lowest bit of the middle byte after the request was signed, so 0x41 would
            // become 0x40. The length stays the same, and only the signature can reveal the
            // change.
            changed[changed.Length / 2] ^= 1;
            return changed;
        });

        var refused = await ada.SendAsync(HttpMethod.Post, "/v1/levels", TestDevice.Parts(("package", level.Package()), ("tape", level.Tape())), tamper);

        await refused.AssertProblemAsync(HttpStatusCode.Unauthorized, "signature_invalid");
        await AssertNoLevelsAsync(service);
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Browsing_sorts_by_each_key_and_pages_with_a_cursor(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        using var ada = await service.NewDevice().JoinAsync("Ada");
        using var bob = await service.NewDevice().JoinAsync("Bob Builder");
        var codes = new List<string>();
        foreach (var (device, name) in new[] { (ada, "Alpha"), (bob, "Bravo"), (ada, "Charlie"), (bob, "Delta"), (ada, "Echo 100%") })
        {
            // Publishing in this order makes codes[0] the oldest and codes[4] the newest, which
            // the expected lists below build on.
            codes.Add(await device.PublishAsync(TestLevel.Make(name)));
        }

        // Plays, finishes and ratings come from runs; here they are set straight in the table to order the list.
        var store = service.Services.GetRequiredService<CommunityStore>();
        await using (var connection = await store.Database.OpenAsync())
        {
            (long Plays, long Permille, long RatingMilli)[] counts = [(5, 200, 4000), (50, 100, 3000), (1, 1000, 5000), (20, 500, 1000), (20, 700, 2000)];
            // Row i of the numbers belongs to codes[i]: Alpha has 5 plays, Bravo 50, Charlie 1,
            // and Delta and Echo 20 each.
            for (int i = 0; i < codes.Count; i++)
            {
                await connection.ExecuteAsync(
                    "UPDATE levels SET plays = @Plays, finish_permille = @Permille, rating_milli = @RatingMilli WHERE code = @Code",
                    new { counts[i].Plays, counts[i].Permille, counts[i].RatingMilli, Code = codes[i] });
            }
        }

        Assert.Equal([codes[4], codes[3], codes[2], codes[1], codes[0]], await service.CodesAsync("sort=newest"));
        // By plays the order is 50, 20, 20, 5, 1. Delta and Echo tie at 20, and the newer Echo
        // comes first.
        Assert.Equal([codes[1], codes[4], codes[3], codes[0], codes[2]], await service.CodesAsync("sort=most_played"));
        Assert.Equal([codes[2], codes[0], codes[1], codes[4], codes[3]], await service.CodesAsync("sort=best_rated"));
        Assert.Equal([codes[2], codes[4], codes[3], codes[0], codes[1]], await service.CodesAsync("sort=finish_rate"));
        // Found through the creator's name Bob Builder, newest first, as no level has the word in
        // its own name.
        Assert.Equal([codes[3], codes[1]], await service.CodesAsync("q=builder"));
        Assert.Equal([codes[4]], await service.CodesAsync("q=100%25"));

        // Five levels with a limit of 2 come in pages of 2, 2 and 1, and together they must equal
        // the unpaged list. For most_played the tie at 20 plays falls across the first page break,
        // so a cursor holding the play count alone would skip or repeat a level.
        foreach (string sort in new[] { "newest", "most_played", "best_rated", "finish_rate" })
        {
            var all = await service.CodesAsync($"sort={sort}");
            var paged = new List<string>();
            string? cursor = null;
            do
            {
                var page = await service.GetJsonAsync($"/v1/levels?sort={sort}&limit=2" + (cursor is null ? "" : $"&cursor={cursor}"));
                paged.AddRange(page.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("code").GetString()!));
                // The last page has a JSON null here, which GetString returns as null and which
                // ends the loop. The bound of 10 stops a cursor that never runs out.
                cursor = page.GetProperty("nextCursor").GetString();
            }
            while (cursor is not null && paged.Count < 10);

            Assert.Equal(all, paged);
            var firstPage = await service.GetJsonAsync("/v1/levels?sort=newest&limit=2");
            // A cursor belongs to the order it was made for: one from newest is refused under
            // best_rated and not read as a position there.
            await (await service.Http.GetAsync($"/v1/levels?sort=best_rated&cursor={firstPage.GetProperty("nextCursor").GetString()}")).AssertProblemAsync(HttpStatusCode.BadRequest, "cursor_invalid");
        }

        await (await service.Http.GetAsync("/v1/levels?sort=oldest")).AssertProblemAsync(HttpStatusCode.BadRequest, "sort_invalid");
        await (await service.Http.GetAsync("/v1/levels?limit=51")).AssertProblemAsync(HttpStatusCode.BadRequest, "limit_invalid");
        await (await service.Http.GetAsync("/v1/levels?cursor=bm9wZQ")).AssertProblemAsync(HttpStatusCode.BadRequest, "cursor_invalid");
        await (await service.Http.GetAsync("/v1/levels/AAAAAAAA")).AssertProblemAsync(HttpStatusCode.NotFound, "level_not_found");
        // The first code is well formed but belongs to no level; this one uses characters that
        // codes never contain. Both get the same 404.
        await (await service.Http.GetAsync("/v1/levels/0O1I0O1I")).AssertProblemAsync(HttpStatusCode.NotFound, "level_not_found");
    }

    /// <summary>
    /// Sends a request with the moderator's key in the header instead of a device's signature. A
    /// null body sends no content at all. The raw response is returned, so each caller checks the
    /// status itself.
    /// </summary>
    private static Task<HttpResponseMessage> Moderator(TestService service, HttpMethod method, string path, object? body)
    {
        var request = new HttpRequestMessage(method, path) { Content = body is null ? null : TestDevice.Json(body) };
        request.Headers.Add("Cragstep-Moderator-Key", TestService.ModeratorKey);
        return service.Http.SendAsync(request);
    }

    /// <summary>
    /// Looks twice, because the list shows only what the public may see. Counting level_versions
    /// also catches rows that were written but are not listed.
    /// </summary>
    private static async Task AssertNoLevelsAsync(TestService service)
    {
        Assert.Empty(await service.CodesAsync("sort=newest"));
        var store = service.Services.GetRequiredService<CommunityStore>();
        await using var connection = await store.Database.OpenAsync();
        Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM level_versions"));
    }
}
