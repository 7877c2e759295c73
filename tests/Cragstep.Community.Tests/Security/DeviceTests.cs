/*
 * Exercises device registration, name claims and the checks on signed requests, all over HTTP.
 * TestDevice signs what it sends, and a Tamper changes one ingredient, such as the nonce, the
 * timestamp, the signed path or the body, so that a refusal can be tied to that change. Most
 * refusals are checked twice: by the problem code in the answer, and by a later request showing
 * that nothing was stored.
 */
using System.Net;
using System.Security.Cryptography;
using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;

namespace Cragstep.Community.Tests.Security;

[Collection(CommunityCollection.Name)]
public sealed class DeviceTests(PostgresServer postgres)
{
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_device_registers_once_and_claims_one_name(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        using var device = service.NewDevice();

        var first = await (await device.RegisterAsync()).JsonAsync(HttpStatusCode.Created);
        Assert.Equal(device.Id, first.GetProperty("deviceId").GetString());
        // Registering the same key again is not an error: it answers 200 where the first time gave
        // 201.
        await (await device.RegisterAsync()).JsonAsync(HttpStatusCode.OK);

        // Outer spaces are dropped and inner runs become one space, so the stored name is "Ada
        // Lovelace".
        var claimed = await (await device.ClaimAsync("  Ada   Lovelace ")).JsonAsync();
        Assert.Equal("Ada Lovelace", claimed.GetProperty("name").GetString());
        // Grace is free, but this device already has a name. The lookup at the end confirms that
        // the refused name was not stored.
        await (await device.ClaimAsync("Grace")).AssertProblemAsync(HttpStatusCode.Conflict, "name_already_claimed");

        // The lookup ignores case and answers with the name as it was claimed.
        var page = await (await service.Http.GetAsync("/v1/players/ada%20lovelace")).JsonAsync();
        Assert.Equal("Ada Lovelace", page.GetProperty("player").GetProperty("name").GetString());
        await (await service.Http.GetAsync("/v1/players/Grace")).AssertProblemAsync(HttpStatusCode.NotFound, "player_not_found");
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Names_that_collide_after_folding_and_reserved_names_are_refused_and_nothing_is_stored(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        await service.NewDevice().JoinAsync("Ada");
        using var other = service.NewDevice();
        (await other.RegisterAsync()).EnsureSuccessStatusCode();

        // Each of these folds to the same name as "Ada": by letter case, by a Cyrillic first
        // letter, by full-width letters, and by an ignored underscore.
        foreach (string lookAlike in new[] { "ADA", "\u0410da", "\uFF21\uFF44\uFF41", "A_da" })
        {
            await (await other.ClaimAsync(lookAlike)).AssertProblemAsync(HttpStatusCode.Conflict, "name_taken");
        }

        // The zero folds to the letter o, which turns this into the reserved name "moderator".
        await (await other.ClaimAsync("M0derator")).AssertProblemAsync(HttpStatusCode.Conflict, "name_reserved");
        // A zero-width space makes the name invalid, with 400. Were it silently stripped, the name
        // would be "Ada" and the answer 409 name_taken.
        await (await other.ClaimAsync("Ada\u200B")).AssertProblemAsync(HttpStatusCode.BadRequest, "name_invalid");
        await (await service.Http.GetAsync("/v1/players/moderator")).AssertProblemAsync(HttpStatusCode.NotFound, "player_not_found");

        // The refusals left the device free to claim a name of its own.
        await (await other.ClaimAsync("Adam")).JsonAsync();
    }

    /// <summary>
    /// Each row holds a description for the failure message, the change to make and the code
    /// expected. The first row replaces the next-to-last byte, so a body ending in "} ends in X}
    /// and is no longer valid JSON. The signature must be refused before the body is parsed. A
    /// nonce that is too short is reported as if the signature were missing.
    /// </summary>
    public static TheoryData<string, TestDevice.Tamper, string> Forgeries() => new()
    {
        { "a byte changed under a valid signature", new TestDevice.Tamper(BodyAfterSigning: b => [.. b[..^2], (byte)'X', b[^1]]), "signature_invalid" },
        { "a signature made for another path", new TestDevice.Tamper(SignedPath: "/v1/devices"), "signature_invalid" },
        { "a timestamp six minutes old", new TestDevice.Tamper(TimestampMs: DateTimeOffset.UtcNow.AddMinutes(-6).ToUnixTimeMilliseconds()), "timestamp_out_of_range" },
        { "a timestamp six minutes ahead", new TestDevice.Tamper(TimestampMs: DateTimeOffset.UtcNow.AddMinutes(6).ToUnixTimeMilliseconds()), "timestamp_out_of_range" },
        { "a nonce that is too short", new TestDevice.Tamper(Nonce: "short"), "signature_missing" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_write_is_refused_with_its_code_and_nothing_is_stored(string what, TestDevice.Tamper tamper, string code)
    {
        // The rows supply forgeries and not engines, so the engines are looped over here, with a
        // new service and device for each.
        foreach (var engine in new[] { DatabaseEngine.Sqlite, DatabaseEngine.Postgres })
        {
            await using var service = await TestService.StartAsync(engine, postgres);
            using var device = service.NewDevice();
            (await device.RegisterAsync()).EnsureSuccessStatusCode();

            var response = await device.SendAsync(HttpMethod.Put, "/v1/me/name", TestDevice.Json(new { name = "Ada" }), tamper);

            // Checked separately from the problem code so that a failure names the forgery and the
            // engine.
            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"{what} on {engine}: {(int)response.StatusCode}");
            await response.AssertProblemAsync(HttpStatusCode.Unauthorized, code);
            await (await service.Http.GetAsync("/v1/players/Ada")).AssertProblemAsync(HttpStatusCode.NotFound, "player_not_found");
        }
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_replayed_request_is_refused_even_with_its_valid_signature(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        using var device = service.NewDevice();
        (await device.RegisterAsync()).EnsureSuccessStatusCode();
        var same = new TestDevice.Tamper(Nonce: "the-same-nonce-0123456789", TimestampMs: DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // The level does not exist, so the request fails with 404, but only after its signature
        // has been accepted. That is enough to spend the nonce.
        await (await device.SendAsync(HttpMethod.Post, "/v1/levels/ABCDEFGH/reports", TestDevice.Json(new { reason = "x" }), same)).AssertProblemAsync(HttpStatusCode.NotFound, "level_not_found");

        // Method, path and body all differ from the first request. Only the nonce and timestamp
        // are shared, so a nonce is good for one request of any kind.
        var replay = await device.SendAsync(HttpMethod.Put, "/v1/me/name", TestDevice.Json(new { name = "Ada" }), same with { SignedPath = null });

        // The replay is signed afresh over its own path and body, yet its nonce was spent.
        await replay.AssertProblemAsync(HttpStatusCode.Unauthorized, "nonce_replayed");
        await (await service.Http.GetAsync("/v1/players/Ada")).AssertProblemAsync(HttpStatusCode.NotFound, "player_not_found");
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Registration_needs_a_P256_key_and_the_id_it_hashes_to(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        using var device = service.NewDevice();
        // A well-formed public key on another curve, so the curve is the only thing wrong with it.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);

        var wrongCurve = await device.SendAsync(HttpMethod.Post, "/v1/devices", TestDevice.Json(new { publicKey = Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()) }));
        await wrongCurve.AssertProblemAsync(HttpStatusCode.BadRequest, "public_key_invalid");

        using var other = service.NewDevice();
        // The device signs as itself but sends another device's key. The id it claims does not
        // match the hash of that key.
        var someoneElses = await device.SendAsync(HttpMethod.Post, "/v1/devices", TestDevice.Json(new { publicKey = Convert.ToBase64String(other.PublicKey) }));
        await someoneElses.AssertProblemAsync(HttpStatusCode.BadRequest, "device_mismatch");

        // Neither failed attempt may have registered the device, so its correctly signed claim is
        // still from an unknown one.
        await (await device.ClaimAsync("Ada")).AssertProblemAsync(HttpStatusCode.Unauthorized, "device_unknown");
        // Sent through the plain HTTP client, which adds no signature headers.
        var unsigned = await service.Http.PutAsync("/v1/me/name", TestDevice.Json(new { name = "Ada" }));
        await unsigned.AssertProblemAsync(HttpStatusCode.Unauthorized, "signature_missing");
    }
}
