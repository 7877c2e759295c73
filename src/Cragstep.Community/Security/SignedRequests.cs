using System.Globalization;
using Cragstep.Community.Api;
using Cragstep.Community.Data;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace Cragstep.Community.Security;

/// <summary>
/// A write that a device signed, with its body as received. <paramref name="NonceToSpend"/> is set when the caller
/// asked to record the nonce in its own write's transaction (see <see cref="SignedRequests.ReadAsync"/>); it must then do so.
/// </summary>
public sealed record SignedRequest(DeviceRow Device, byte[] Body, string? NonceToSpend = null);

/// <summary>
/// Checks every write: the four headers, the body within its cap, the timestamp within the allowed skew, the
/// signature over method, path, timestamp, nonce and the body's SHA-256 by the device's key, and a nonce the
/// device never used before (recorded only once the signature holds, so nobody can spend another's nonces).
/// </summary>
public sealed class SignedRequests(CommunityStore store, TimeProvider clock, IOptions<CommunitySettings> settings, DeviceRateLimit limit)
{
    public const long DefaultBodyCap = 64 * 1024;

    /// <param name="spendInWrite">
    /// The nonce is only looked up here (in the same query as the device) and handed back to be recorded by the
    /// caller's own write, in its transaction: one commit for both, and a replay racing the first send still fails
    /// on the nonce's key there (<see cref="NonceReplayed"/>).
    /// </param>
    public async Task<SignedRequest> ReadAsync(HttpContext context, long bodyCap = DefaultBodyCap, bool spendInWrite = false)
    {
        var (deviceId, _, nonce, _) = Headers(context.Request);
        byte[] body = await BoundedBody.ReadAsync(context.Request, bodyCap);
        var device = await store.FindSignerAsync(deviceId, nonce) ?? throw ApiProblem.Unauthorized("device_unknown", "This device is not registered here; register it first.");
        await VerifyAsync(context, body, device.Id, device.PublicKey, spendInWrite ? device.NonceSeen != 0 : null);
        if (device.Hidden != 0)
        {
            throw ApiProblem.Forbidden("player_hidden", "Removed by a moderator", "A moderator has hidden this player; its writes are refused.");
        }

        return new SignedRequest(device, body, spendInWrite ? nonce : null);
    }

    public static ApiProblem NonceReplayed() => ApiProblem.Unauthorized("nonce_replayed", "This request was sent before; every request needs a new nonce.");

    /// <summary>Checks a request signed by <paramref name="publicKey"/> (a registration signs with the key it registers).</summary>
    /// <param name="nonceSeen">Whether the nonce was seen already, when the caller looked and records it itself; null: look and record it here.</param>
    public async Task VerifyAsync(HttpContext context, byte[] body, string deviceId, byte[] publicKey, bool? nonceSeen = null)
    {
        var request = context.Request;
        var (_, timestamp, nonce, signature) = Headers(request);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var skew = settings.Value.ClockSkew;
        if (Math.Abs(now - timestamp) > (long)skew.TotalMilliseconds)
        {
            throw ApiProblem.Unauthorized(
                "timestamp_out_of_range",
                $"The request's time is more than {skew.TotalMinutes:0} minutes from the server's; check the device's clock.",
                new Dictionary<string, object?> { ["serverTime"] = DateTimeOffset.FromUnixTimeMilliseconds(now) });
        }

        using var key = DeviceKey.TryImport(publicKey) ?? throw ApiProblem.Unauthorized("signature_invalid", "The device's key cannot be read.");
        // The target exactly as the client sent it, before any decoding.
        string pathAndQuery = context.Features.Get<IHttpRequestFeature>()?.RawTarget is { Length: > 0 } raw
            ? raw
            : request.PathBase.Add(request.Path).ToUriComponent() + request.QueryString.ToUriComponent();
        var payload = RequestSignature.Payload(request.Method, pathAndQuery, timestamp, nonce, body);
        if (!RequestSignature.Verify(key, payload, signature))
        {
            throw ApiProblem.Unauthorized("signature_invalid", "The signature does not match this request as it arrived.");
        }

        // Before the nonce is recorded: a refused request may be sent again as it was.
        limit.Spend(deviceId);

        await store.ForgetOldNoncesAsync(skew * 2);
        if (nonceSeen ?? !await store.UseNonceAsync(deviceId, nonce))
        {
            throw NonceReplayed();
        }
    }

    private static (string Device, long Timestamp, string Nonce, byte[] Signature) Headers(HttpRequest request)
    {
        string? device = request.Headers[RequestSignature.DeviceHeader];
        string? timestamp = request.Headers[RequestSignature.TimestampHeader];
        string? nonce = request.Headers[RequestSignature.NonceHeader];
        string? signature = request.Headers[RequestSignature.SignatureHeader];
        byte[] signatureBytes = new byte[64];
        if (!DeviceKey.IsDeviceId(device) ||
            !long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out long ms) ||
            !RequestSignature.IsNonce(nonce) ||
            signature is null || !Convert.TryFromBase64String(signature, signatureBytes, out int length) || length != 64)
        {
            throw ApiProblem.Unauthorized(
                "signature_missing",
                $"A write needs the {RequestSignature.DeviceHeader}, {RequestSignature.TimestampHeader}, {RequestSignature.NonceHeader} and {RequestSignature.SignatureHeader} headers, well formed.");
        }

        return (device!, ms, nonce!, signatureBytes);
    }
}
