using System.Security.Cryptography;

namespace Cragstep.Community.Blobs;

/// <summary>
/// Blob keys: a kind and the SHA-256 of the bytes in lower-case hex ("packages/3f…"). Made by the service from the
/// content alone, so nothing a client sends becomes part of a path, and the same bytes are stored once.
/// </summary>
public static class BlobKey
{
    public const string Packages = "packages";

    public const string Tapes = "tapes";

    private static readonly string[] Kinds = [Packages, Tapes];

    public static string Of(string kind, ReadOnlySpan<byte> bytes) =>
        Kinds.Contains(kind) ? $"{kind}/{Convert.ToHexStringLower(SHA256.HashData(bytes))}" : throw new ArgumentException($"No blob kind '{kind}'.", nameof(kind));

    /// <summary>Whether <paramref name="key"/> has the form <see cref="Of"/> gives.</summary>
    public static bool IsKey(string? key)
    {
        int slash = key?.IndexOf('/', StringComparison.Ordinal) ?? -1;
        if (key is null || slash < 0 || !Kinds.Contains(key[..slash]))
        {
            return false;
        }

        var hash = key.AsSpan(slash + 1);
        return hash.Length == 64 && !hash.ContainsAnyExcept("0123456789abcdef");
    }
}
