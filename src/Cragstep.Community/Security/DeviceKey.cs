using System.Security.Cryptography;

namespace Cragstep.Community.Security;

/// <summary>A device's public key: ECDSA on P-256, sent as SubjectPublicKeyInfo DER; its id is taken from its hash.</summary>
public static class DeviceKey
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The lower-case hex of the first 16 bytes of the key's SHA-256.</summary>
    public static string IdOf(ReadOnlySpan<byte> subjectPublicKeyInfo) => Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo)[..16]);

    /// <summary>The key, or null when the bytes are not a P-256 public key.</summary>
    public static ECDsa? TryImport(ReadOnlySpan<byte> subjectPublicKeyInfo)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(subjectPublicKeyInfo, out int read);
            var parameters = key.ExportParameters(includePrivateParameters: false);
            if (read == subjectPublicKeyInfo.Length && parameters.Curve.Oid.Value == P256Oid)
            {
                return key;
            }
        }
        catch (CryptographicException)
        {
        }

        key.Dispose();
        return null;
    }

    public static bool IsDeviceId(string? id) => id is { Length: 32 } && id.All(c => char.IsAsciiHexDigitLower(c) || char.IsAsciiDigit(c));
}
