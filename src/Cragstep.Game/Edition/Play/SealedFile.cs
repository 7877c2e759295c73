using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace Cragstep.Edition.Play;

/// <summary>
/// The envelope of the game's own binary run files (ghosts, run tapes): four magic bytes and a 16-bit format
/// number first, a SHA-256 of every byte before it last. Reading checks the envelope before any field inside.
/// </summary>
internal static class SealedFile
{
    public const int ChecksumBytes = 32;

    /// <summary>Writes the checksum of <paramref name="file"/>'s first <paramref name="bodyBytes"/> bytes after them.</summary>
    public static void Seal(Span<byte> file, int bodyBytes) => SHA256.HashData(file[..bodyBytes], file[bodyBytes..]);

    /// <summary>
    /// Whether <paramref name="bytes"/> are within the size limit, of this kind and format, and whole (the checksum
    /// matches); when not, why, as the end of a sentence about the file. <paramref name="kind"/> reads "a ghost",
    /// <paramref name="fileOfKind"/> "a ghost file".
    /// </summary>
    public static bool TryCheck(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> magic, ushort format, long maxBytes, int minBytes,
        string kind, string fileOfKind, [NotNullWhen(false)] out string? problem)
    {
        if (bytes.Length > maxBytes)
        {
            problem = $"it is {bytes.Length} bytes, more than the {maxBytes} {kind} may have";
            return false;
        }

        if (bytes.Length < minBytes || !bytes[..magic.Length].SequenceEqual(magic))
        {
            problem = $"it is not {fileOfKind}";
            return false;
        }

        ushort found = BinaryPrimitives.ReadUInt16LittleEndian(bytes[magic.Length..]);
        if (found != format)
        {
            problem = $"it is in format {found}, and this game reads format {format}";
            return false;
        }

        Span<byte> checksum = stackalloc byte[ChecksumBytes];
        SHA256.HashData(bytes[..^ChecksumBytes], checksum);
        if (!checksum.SequenceEqual(bytes[^ChecksumBytes..]))
        {
            problem = "it is cut short or damaged (its checksum does not match)";
            return false;
        }

        problem = null;
        return true;
    }
}
