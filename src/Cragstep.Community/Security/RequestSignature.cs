/*
 * Both ends of a signed write meet here: Payload turns a request into bytes, Sign signs them, and
 * SignedRequests rebuilds the same bytes from what arrived and hands them to Verify. One differing
 * byte in any part fails the check.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Cragstep.Community.Security;

/// <summary>What a device signs for every write: a fixed tag, the method, the path and query as sent, the timestamp, the nonce and the body's SHA-256.</summary>
public static class RequestSignature
{
    public const string DeviceHeader = "Cragstep-Device";
    public const string TimestampHeader = "Cragstep-Timestamp";
    public const string NonceHeader = "Cragstep-Nonce";
    public const string SignatureHeader = "Cragstep-Signature";

    public static byte[] Payload(string method, string pathAndQuery, long timestampMs, string nonce, ReadOnlySpan<byte> body)
    {
        // Field order, line feeds and the invariant number format are themselves signed, so
        // changing any of them breaks devices that build the present layout.
        string text = string.Join(
            '\n',
            "CRAGSTEP-V1",
            method.ToUpperInvariant(),
            pathAndQuery,
            timestampMs.ToString(CultureInfo.InvariantCulture),
            nonce,
            Convert.ToHexStringLower(SHA256.HashData(body)));
        return Encoding.UTF8.GetBytes(text);
    }

    public static byte[] Sign(ECDsa key, byte[] payload) => key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>
    /// This format is two 32-byte numbers on P-256, hence 64 bytes; another length returns false
    /// without using the key.
    /// </summary>
    public static bool Verify(ECDsa key, byte[] payload, ReadOnlySpan<byte> signature) =>
        signature.Length == 64 && key.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public static bool IsNonce(string? nonce) => nonce is { Length: >= 16 and <= 64 } && nonce.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
