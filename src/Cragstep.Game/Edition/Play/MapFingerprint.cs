using System.Security.Cryptography;
using System.Text;

namespace Cragstep.Edition.Play;

/// <summary>The fingerprint a record keeps of its map: the SHA-256 of the map text, in hex.</summary>
public static class MapFingerprint
{
    public static string Of(string mapText)
    {
        ArgumentNullException.ThrowIfNull(mapText);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(mapText)));
    }
}
