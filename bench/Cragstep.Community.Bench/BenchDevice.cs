/*
 * Holds one signing key and builds HTTP requests that carry its signature. JoinAsync registers the
 * public key and then sets the name, throwing at the first response that is not a success. Json
 * and Parts make body bytes for Signed, which signs exactly the bytes it sends.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cragstep.Community.Security;

namespace Cragstep.Community.Bench;

/// <summary>A player's device: its own P-256 key; every write it makes is signed as the game signs it.</summary>
public sealed class BenchDevice : IDisposable
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// Exported anew on each read, and Id is derived from it each time, so both stay the same for
    /// the life of the key.
    /// </summary>
    public byte[] PublicKey => _key.ExportSubjectPublicKeyInfo();

    public string Id => DeviceKey.IdOf(PublicKey);

    /// <summary>Registered and named.</summary>
    public async Task JoinAsync(HttpClient http, string name)
    {
        (await http.SendAsync(Signed(HttpMethod.Post, "/v1/devices", Json(new { publicKey = Convert.ToBase64String(PublicKey) }), "application/json"))).EnsureSuccessStatusCode();
        (await http.SendAsync(Signed(HttpMethod.Put, "/v1/me/name", Json(new { name }), "application/json"))).EnsureSuccessStatusCode();
    }

    /// <summary>A signed request ready to send (signed now: it stays good for the server's allowed clock skew).</summary>
    public HttpRequestMessage Signed(HttpMethod method, string path, byte[] body, string contentType)
    {
        long timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Sixteen random bytes give 24 Base64 characters ending in two padding signs; trimming
        // leaves 22, and the replacements make them URL-safe.
        string nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The signature covers the method, path, timestamp, nonce and body, so the request and
        // headers below must carry these same values unchanged.
        byte[] signature = RequestSignature.Sign(_key, RequestSignature.Payload(method.Method, path, timestamp, nonce, body));
        var request = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(body) };
        // Parse accepts parameters, which the multipart type from Parts needs for its boundary;
        // the constructor taking a bare media type would reject them.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        request.Headers.Add(RequestSignature.DeviceHeader, Id);
        request.Headers.Add(RequestSignature.TimestampHeader, timestamp.ToString(CultureInfo.InvariantCulture));
        request.Headers.Add(RequestSignature.NonceHeader, nonce);
        request.Headers.Add(RequestSignature.SignatureHeader, Convert.ToBase64String(signature));
        return request;
    }

    /// <summary>A multipart body of named parts, and its content type.</summary>
    public static (byte[] Body, string ContentType) Parts(params (string Name, byte[] Bytes)[] parts)
    {
        // A fixed boundary makes equal parts give equal bytes.
        const string boundary = "cragstep-bench-boundary";
        using var form = new MultipartFormDataContent(boundary);
        foreach (var (name, bytes) in parts)
        {
            form.Add(new ByteArrayContent(bytes), name, name + ".bin");
        }

        // The parts are already in memory, so blocking here waits on no I/O. The returned type
        // names the boundary and must go with this body.
        return (form.ReadAsByteArrayAsync().GetAwaiter().GetResult(), form.Headers.ContentType!.ToString());
    }

    /// <summary>
    /// Web defaults write property names in camel case.
    /// </summary>
    public static byte[] Json(object value) => JsonSerializer.SerializeToUtf8Bytes(value, new JsonSerializerOptions(JsonSerializerDefaults.Web));

    public static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public void Dispose() => _key.Dispose();
}
