using System.Buffers.Binary;

namespace Kiln.Rendering;

/// <summary>
/// Walks the structure of a JPEG or PNG, bounds-checked, before the decoder sees it. The decoder trusts segment and
/// chunk lengths: one that runs past the end can make it loop for good, and a huge size makes it allocate gigabytes.
/// Neither can be stopped once it has begun, so the bytes are judged first.
/// </summary>
public static class ImageCheck
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Null when the bytes are a whole JPEG or PNG of at most <paramref name="maxWidth"/> × <paramref name="maxHeight"/>;
    /// otherwise what is wrong with them, in a phrase.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> bytes, int maxWidth, int maxHeight)
    {
        string? problem = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF ? Jpeg(bytes, out int width, out int height)
            : bytes.StartsWith(PngSignature) ? Png(bytes, out width, out height)
            : Fail("it is neither a JPEG nor a PNG", out width, out height);
        if (problem is not null)
        {
            return problem;
        }

        return width < 1 || height < 1 ? "it has no pixels"
            : width > maxWidth || height > maxHeight ? $"it is {width}×{height}, more than {maxWidth}×{maxHeight}"
            : null;
    }

    private static string? Jpeg(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        bool frame = false;
        int at = 2;
        while (true)
        {
            if (at >= bytes.Length || bytes[at] != 0xFF)
            {
                return at >= bytes.Length ? "it ends before its picture data" : $"it has no segment marker at byte {at}";
            }

            // Any number of 0xFF fill bytes may come before a marker.
            while (at < bytes.Length && bytes[at] == 0xFF)
            {
                at++;
            }

            if (at >= bytes.Length)
            {
                return "it ends before its picture data";
            }

            byte marker = bytes[at++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                continue;
            }

            if (marker is 0xD8 or 0xD9 || at + 2 > bytes.Length)
            {
                return marker is 0xD8 or 0xD9 ? "it ends before its picture data" : "it ends inside a segment";
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            if (length < 2 || at + length > bytes.Length)
            {
                return $"a segment at byte {at - 2} claims {length} bytes, past the end of the file";
            }

            // Start-of-frame markers (all but DHT C4, JPG C8 and DAC CC) carry the size.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8)
                {
                    return "its frame header is too short";
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 5)..]);
                frame = true;
            }

            if (marker == 0xDA)
            {
                return frame ? null : "its picture data comes before its frame header";
            }

            at += length;
        }
    }

    private static string? Png(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        int at = PngSignature.Length;
        bool first = true;
        while (true)
        {
            // Length, type and checksum take 12 bytes around the chunk's data.
            if (at + 12 > bytes.Length)
            {
                return "it ends before its last chunk";
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            var type = bytes.Slice(at + 4, 4);
            if (length > (uint)(bytes.Length - at - 12))
            {
                return $"a chunk at byte {at} claims {length} bytes, past the end of the file";
            }

            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length < 8)
                {
                    return "it does not start with a header chunk";
                }

                long w = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8)..]);
                long h = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 12)..]);
                width = (int)Math.Min(w, int.MaxValue);
                height = (int)Math.Min(h, int.MaxValue);
                first = false;
            }

            if (type.SequenceEqual("IEND"u8))
            {
                return null;
            }

            at += 12 + (int)length;
        }
    }

    private static string Fail(string problem, out int width, out int height)
    {
        width = height = 0;
        return problem;
    }
}
