/*
 * Signs and sends requests with a key made afresh for each device. Requests go through SendAsync,
 * which fixes the body bytes, signs method, path, timestamp, nonce and body together, then adds
 * the four headers that carry the proof. A Tamper changes chosen ingredients before or after
 * signing, so tests can send stale, replayed or altered requests. The HttpClient is borrowed from
 * the caller and is not disposed here.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cragstep.Community.Security;

namespace Cragstep.Community.Tests.Fixtures;

/// <summary>A player's device as the game would be: its own P-256 key, signing every write it sends.</summary>
public sealed class TestDevice(HttpClient http) : IDisposable
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public byte[] PublicKey => _key.ExportSubjectPublicKeyInfo();

    /// <summary>
    /// Derived from the public key alone, so it stays the same for the life of this object and
    /// differs between devices.
    /// </summary>
    public string Id => DeviceKey.IdOf(PublicKey);

    /// <summary>Sets what the next request signs or sends differently from a well-behaved client.</summary>
    public sealed record Tamper(long? TimestampMs = null, string? Nonce = null, Func<byte[], byte[]>? BodyAfterSigning = null, string? SignedPath = null, bool ExpectContinue = false, string? DeviceId = null);

    public Task<HttpResponseMessage> RegisterAsync() =>
        SendAsync(HttpMethod.Post, "/v1/devices", Json(new { publicKey = Convert.ToBase64String(PublicKey) }));

    public Task<HttpResponseMessage> ClaimAsync(string name) => SendAsync(HttpMethod.Put, "/v1/me/name", Json(new { name }));

    /// <summary>Registered and named, both checked.</summary>
    public async Task<TestDevice> JoinAsync(string name)
    {
        (await RegisterAsync()).EnsureSuccessStatusCode();
        (await ClaimAsync(name)).EnsureSuccessStatusCode();
        return this;
    }

    public static ByteArrayContent Json(object value)
    {
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value, new JsonSerializerOptions(JsonSerializerDefaults.Web)));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    public static MultipartFormDataContent Parts(params (string Name, byte[] Bytes)[] parts)
    {
        // A fixed boundary makes equal parts give equal bytes, so the signed body is repeatable.
        var form = new MultipartFormDataContent("cragstep-test-boundary");
        foreach (var (name, bytes) in parts)
        {
            form.Add(new ByteArrayContent(bytes), name, name + ".bin");
        }

        return form;
    }

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, HttpContent? content, Tamper? tamper = null)
    {
        // The signature covers exact bytes, so the content is flattened once and those bytes are
        // both signed and, unless tampered with, sent.
        byte[] body = content is null ? [] : await content.ReadAsByteArrayAsync();
        long timestamp = tamper?.TimestampMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string nonce = tamper?.Nonce ?? Base64Url(RandomNumberGenerator.GetBytes(16));
        byte[] signature = RequestSignature.Sign(_key, RequestSignature.Payload(method.Method, tamper?.SignedPath ?? path, timestamp, nonce, body));
        // Altered only after signing, so the signature still matches the untouched body.
        byte[] sent = tamper?.BodyAfterSigning?.Invoke(body) ?? body;
        var request = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(sent) };
        if (content is not null)
        {
            // Content-Length is left out because the altered body may differ in size; the new
            // content works out its own. Content-Type must be carried over, as the multipart
            // boundary is in it.
            foreach (var header in content.Headers.Where(h => h.Key != "Content-Length"))
            {
                request.Content.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
        }

        // Waiting for the server's go-ahead lets a refusal before the body is read arrive as an answer.
        request.Headers.ExpectContinue = tamper?.ExpectContinue;
        request.Headers.Add(RequestSignature.DeviceHeader, tamper?.DeviceId ?? Id);
        request.Headers.Add(RequestSignature.TimestampHeader, timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Headers.Add(RequestSignature.NonceHeader, nonce);
        request.Headers.Add(RequestSignature.SignatureHeader, Convert.ToBase64String(signature));
        return await http.SendAsync(request);
    }

    /// <summary>
    /// 16 nonce bytes give 24 Base64 characters ending in "==", so 22 remain after the trim.
    /// </summary>
    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose() => _key.Dispose();

    internal static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    internal static Task<T?> ReadAsync<T>(HttpResponseMessage response) => response.Content.ReadFromJsonAsync<T>();
}
