/*
 * Tests ImageCheck.Problem, which returns null for a picture it accepts and a text with the reason
 * for one it refuses. One 200×126 picture is encoded once as JPEG and once as PNG. Most refused
 * cases are copies of these with a single header field patched, so the expected reason can come
 * from that field alone. The cut test feeds ever longer prefixes of the same two arrays instead.
 */
using System.Buffers.Binary;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

/// <summary>The structure walk that keeps cut-short and oversized pictures away from the decoder.</summary>
public sealed class ImageCheckTests
{
    private static readonly byte[] Jpeg = NullRenderer.KnownPicture(200, 126).EncodeToJpg(90);
    private static readonly byte[] Png = ImageCodec.EncodePng(NullRenderer.KnownPicture(200, 126));

    [Fact]
    public void The_games_own_pictures_pass()
    {
        // The limits equal the picture's own size, which shows that the maximum itself is still
        // allowed.
        Assert.Null(ImageCheck.Problem(Jpeg, 200, 126));
        Assert.Null(ImageCheck.Problem(Png, 200, 126));
    }

    /// <summary>
    /// In the 8-byte case the length field at offset 4 reads 0x0010, so 16 bytes are claimed where
    /// 4 remain. A width of uint.MaxValue would become -1 in a signed int and slip under the limit.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused() => new()
    {
        { "empty", [], "neither a JPEG nor a PNG" },
        { "a GIF", "GIF89a\x01\x00\x01\x00"u8.ToArray(), "neither a JPEG nor a PNG" },
        { "the 8-byte JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46], "claims 16 bytes, past the end" },
        { "a JPEG whose first segment runs past the end", With(Jpeg, j => BinaryPrimitives.WriteUInt16BigEndian(j.AsSpan(4), 0xFFF0)), "claims 65520 bytes" },
        { "a JPEG with a zero segment length", With(Jpeg, j => BinaryPrimitives.WriteUInt16BigEndian(j.AsSpan(4), 0)), "claims 0 bytes" },
        { "a JPEG of 16000×16000", WithJpegSize(16000, 16000), "16000×16000, more than 1024×1024" },
        { "a JPEG of no pixels", WithJpegSize(0, 126), "no pixels" },
        { "a PNG of 16000×16000", WithPngSize(16000, 16000), "16000×16000, more than 1024×1024" },
        { "a PNG whose chunk runs past the end", With(Png, p => BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan(8), 0x7FFFFFF0)), "past the end" },
        { "a PNG of 4 G × 1", WithPngSize(uint.MaxValue, 1), "more than 1024×1024" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Damaged_or_oversized_pictures_are_refused_with_the_reason(string what, byte[] bytes, string reason)
    {
        string? problem = ImageCheck.Problem(bytes, 1024, 1024);

        Assert.True(problem is not null, $"{what} should be refused.");
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_cut_before_the_picture_data_or_the_last_chunk_is_refused()
    {
        int scan = ScanStart(Jpeg);
        for (int cut = 0; cut < scan; cut++)
        {
            Assert.True(ImageCheck.Problem(Jpeg.AsSpan(0, cut), 1024, 1024) is not null, $"A JPEG cut at byte {cut} of its headers should be refused.");
        }

        for (int cut = 0; cut < Png.Length; cut++)
        {
            Assert.True(ImageCheck.Problem(Png.AsSpan(0, cut), 1024, 1024) is not null, $"A PNG cut at byte {cut} of {Png.Length} should be refused.");
        }
    }

    /// <summary>
    /// Changes a copy, because Jpeg and Png are static and shared by the tests.
    /// </summary>
    private static byte[] With(byte[] original, Action<byte[]> change)
    {
        byte[] copy = [.. original];
        change(copy);
        return copy;
    }

    /// <summary>
    /// Finds the FF C0 frame header. Two marker bytes, two length bytes and one precision byte come
    /// first, so height is at +5 and width at +7, both 16-bit.
    /// </summary>
    private static byte[] WithJpegSize(int width, int height) => With(Jpeg, j =>
    {
        int frame = j.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        BinaryPrimitives.WriteUInt16BigEndian(j.AsSpan(frame + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(j.AsSpan(frame + 7), (ushort)width);
    });

    /// <summary>
    /// Eight signature bytes, a 4-byte chunk length and a 4-byte type put the width at 16 and the
    /// height at 20. The chunk's checksum is not recomputed.
    /// </summary>
    private static byte[] WithPngSize(uint width, uint height) => With(Png, p =>
    {
        BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan(20), height);
    });

    // The end of the scan header: from there on the bytes are picture data.
    private static int ScanStart(byte[] jpeg)
    {
        // The length field counts its own two bytes but not the marker, hence the extra 2.
        int sos = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xDA]);
        return sos + 2 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(sos + 2));
    }
}
