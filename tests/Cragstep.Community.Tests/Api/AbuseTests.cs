/*
 * Drives the community service over HTTP and checks how it turns callers away: request budgets per
 * address and per device, forged signatures, oversized bodies and the moderation key. Each test
 * starts its own service through TestService.StartAsync, overriding only the setting under test,
 * and runs once for each database engine the fixture lists. The limits are set to 4 or 6 so that a
 * handful of requests exhausts them. Refusals are checked by status and problem code together, and
 * the device tests share RefusedWithinThreeAsync to get past a budget that refills while they run.
 */
using System.Net;
using Cragstep.Community.Data;
using Cragstep.Community.Security;
using Cragstep.Community.Tests.Fixtures;

namespace Cragstep.Community.Tests.Api;

[Collection(CommunityCollection.Name)]
public sealed class AbuseTests(PostgresServer postgres)
{
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_flood_from_one_address_is_cut_off_with_a_retry_time(DatabaseEngine engine)
    {
        const int limit = 6;
        await using var service = await TestService.StartAsync(engine, postgres, new Dictionary<string, string?> { ["Community:AddressRequestsPerMinute"] = $"{limit}" });

        var answers = new List<HttpResponseMessage>();
        // Nine requests go out against a limit of six. The first six must pass, but only one of
        // the last three has to be refused, so a refill during the loop does not fail the test.
        for (int i = 0; i < limit + 3; i++)
        {
            answers.Add(await service.Http.GetAsync("/v1/levels"));
        }

        Assert.All(answers.Take(limit), a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        var refused = answers.Skip(limit).First(a => a.StatusCode == HttpStatusCode.TooManyRequests);
        await refused.AssertProblemAsync(HttpStatusCode.TooManyRequests, "rate_limited");
        // Delta is null when the header is missing or holds a date, and null > TimeSpan.Zero is
        // false, so this demands a positive number of seconds.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero, "A refusal says when to come back.");
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_flood_from_one_device_is_cut_off_and_stores_nothing_while_other_devices_go_on(DatabaseEngine engine)
    {
        const int limit = 4;
        await using var service = await TestService.StartAsync(engine, postgres, new Dictionary<string, string?> { ["Community:DeviceRequestsPerMinute"] = $"{limit}" });
        using var flooder = service.NewDevice();
        (await flooder.RegisterAsync()).EnsureSuccessStatusCode();
        // Counting starts at 1 because registering already spent one of the four requests; the
        // reports for i = 1, 2 and 3 spend the rest. Their answers are not checked, since only the
        // spending matters here.
        for (int i = 1; i < limit; i++)
        {
            await flooder.SendAsync(HttpMethod.Post, "/v1/levels/ABCDEFGH/reports", TestDevice.Json(new { reason = "spam" }));
        }

        await RefusedWithinThreeAsync(() => flooder.ClaimAsync("Flooder"));
        // The name must be unknown afterwards, which shows that the refused claim was stopped
        // before it was stored.
        await (await service.Http.GetAsync("/v1/players/Flooder")).AssertProblemAsync(HttpStatusCode.NotFound, "player_not_found");
        // Joins from the same address after the flooder has run dry, so this device has to be
        // counted on a budget of its own.
        await service.NewDevice().JoinAsync("Calm");
    }

    // Only a request whose signature holds spends its device's budget: anyone can name a device in a header.
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Forged_requests_naming_a_device_do_not_spend_its_budget(DatabaseEngine engine)
    {
        const int limit = 4;
        await using var service = await TestService.StartAsync(engine, postgres, new Dictionary<string, string?> { ["Community:DeviceRequestsPerMinute"] = $"{limit}" });
        using var victim = await service.NewDevice().JoinAsync("Victim");
        using var forger = service.NewDevice();
        // Twelve forgeries are three times the victim's whole budget. Were they charged to it, the
        // victim's claims further down would get 429 instead of 409.
        for (int i = 0; i < limit * 3; i++)
        {
            var forged = new HttpRequestMessage(HttpMethod.Put, "/v1/me/name") { Content = TestDevice.Json(new { name = "Stolen" }) };
            forged.Headers.Add(RequestSignature.DeviceHeader, victim.Id);
            // A current timestamp and a fresh nonce on every request leave the signature as the
            // part that is wrong, which is the refusal expected below.
            forged.Headers.Add(RequestSignature.TimestampHeader, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
            forged.Headers.Add(RequestSignature.NonceHeader, TestDevice.Base64Url(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
            forged.Headers.Add(RequestSignature.SignatureHeader, Convert.ToBase64String(new byte[64]));
            await (await service.Http.SendAsync(forged)).AssertProblemAsync(HttpStatusCode.Unauthorized, "signature_invalid");
        }

        // Signed by another key but naming the victim: refused too, and free for the victim.
        var wrongKey = await forger.SendAsync(HttpMethod.Put, "/v1/me/name", TestDevice.Json(new { name = "Stolen" }), new TestDevice.Tamper(DeviceId: victim.Id));
        await wrongKey.AssertProblemAsync(HttpStatusCode.Unauthorized, "signature_invalid");

        // Joining spent two of the victim's four; its own next two get past the limit (to the name's own check), and
        // the limit still holds after them.
        await (await victim.ClaimAsync("Other")).AssertProblemAsync(HttpStatusCode.Conflict, "name_already_claimed");
        await (await victim.ClaimAsync("Other")).AssertProblemAsync(HttpStatusCode.Conflict, "name_already_claimed");
        var refused = await RefusedWithinThreeAsync(() => victim.ClaimAsync("Other"));
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero, "A refusal says when to come back.");
    }

    // The bucket refills every ten seconds: the refusal comes within three tries even if a refill falls between them.
    private static async Task<HttpResponseMessage> RefusedWithinThreeAsync(Func<Task<HttpResponseMessage>> send)
    {
        HttpResponseMessage? refused = null;
        // Takes a delegate rather than a task so that every try sends a new request. The loop
        // stops at the first 429; any other answer leaves refused null, and three of those fail
        // the assertion after the loop.
        for (int i = 0; i < 3 && refused is null; i++)
        {
            var answer = await send();
            refused = answer.StatusCode == HttpStatusCode.TooManyRequests ? answer : null;
        }

        Assert.NotNull(refused);
        await refused.AssertProblemAsync(HttpStatusCode.TooManyRequests, "rate_limited");
        return refused;
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Bodies_over_their_cap_are_refused_before_they_are_read(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        using var device = service.NewDevice();
        (await device.RegisterAsync()).EnsureSuccessStatusCode();

        // This is 66,560 bytes against a cap of 65,536. The bytes are not JSON either, so a 413
        // shows that size is judged before the content is parsed.
        var big = await device.SendAsync(HttpMethod.Put, "/v1/me/name", new ByteArrayContent(new byte[65 * 1024]));
        var problem = await big.AssertProblemAsync(HttpStatusCode.RequestEntityTooLarge, "payload_too_large");
        Assert.Equal(64 * 1024, problem.GetProperty("limitBytes").GetInt64());

        // The package part is one byte over its 20 MiB cap, and limitBytes must name that cap, not
        // the 64 KiB one.
        var package = await device.SendAsync(HttpMethod.Post, "/v1/levels", TestDevice.Parts(("package", new byte[(20 * 1024 * 1024) + 1]), ("tape", [1])));
        problem = await package.AssertProblemAsync(HttpStatusCode.RequestEntityTooLarge, "payload_too_large");
        Assert.Equal(20 * 1024 * 1024, problem.GetProperty("limitBytes").GetInt64());

        // With Expect: 100-continue the client holds the body back for a go-ahead, so the service
        // can answer from the headers instead of cutting off a 23 MiB upload midway.
        var whole = await device.SendAsync(HttpMethod.Post, "/v1/levels", new ByteArrayContent(new byte[23 * 1024 * 1024]), new TestDevice.Tamper(ExpectContinue: true));
        await whole.AssertProblemAsync(HttpStatusCode.RequestEntityTooLarge, "payload_too_large");
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Moderation_is_off_without_a_key_and_refuses_a_wrong_one(DatabaseEngine engine)
    {
        // The block disposes this service before the next one starts with the fixture's own
        // settings. The different problem codes tell moderation being off from a key being wrong.
        await using (var off = await TestService.StartAsync(engine, postgres, new Dictionary<string, string?> { ["Community:ModeratorKey"] = "" }))
        {
            await (await off.Http.GetAsync("/v1/moderation/reports")).AssertProblemAsync(HttpStatusCode.Forbidden, "moderation_off");
        }

        await using var service = await TestService.StartAsync(engine, postgres);
        // Null sends no header at all. The last candidate is the real key plus one character,
        // which a comparison by prefix would let through.
        foreach (string? key in new[] { null, "", "test-moderator-key", TestService.ModeratorKey + "x" })
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/v1/moderation/reports");
            if (key is not null)
            {
                request.Headers.Add("Cragstep-Moderator-Key", key);
            }

            await (await service.Http.SendAsync(request)).AssertProblemAsync(HttpStatusCode.Forbidden, "moderator_key_wrong");
        }

        // Has to come after the loop: the last candidate contains the real key, so logging the
        // refused header would show up here.
        Assert.DoesNotContain(service.Log.Lines, line => line.Contains(TestService.ModeratorKey, StringComparison.Ordinal));
    }
}
