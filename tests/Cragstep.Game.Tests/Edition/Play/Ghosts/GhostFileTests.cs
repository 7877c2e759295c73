/*
 * Tests the binary format of saved ghosts from both sides: what is written must read back with the
 * same bits, and what is damaged must be refused with a reason instead of an exception. Sample
 * supplies a good run, and Damage breaks its bytes in one named way. A SHA-256 checksum fills the
 * last 32 bytes and would catch most edits, so Reseal works it out again wherever a later check is
 * the one under test.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Cragstep.Edition.Play.Ghosts;

namespace Cragstep.Game.Tests.Edition.Play.Ghosts;

[Collection(EngineCollection.Name)]
public sealed class GhostFileTests
{
    /// <summary>A short run with values that a careless writer would not keep: a negative zero, a subnormal, a huge yaw.</summary>
    internal static GhostRun Sample(string fingerprint = "ab12", long centiseconds = 1234, int poses = 5) => new()
    {
        Fingerprint = fingerprint,
        GameVersion = "1.2.3-ë",
        FixedStep = 0.02f,
        Centiseconds = centiseconds,
        Poses = [.. Enumerable.Range(0, poses).Select(i => i switch
        {
            0 => new GhostPose(new Vector3(-0f, float.Epsilon, 0.5f), 359.99997f),
            1 => new GhostPose(new Vector3(1e30f, -1e-30f, 0.1f), -720f),
            _ => new GhostPose(new Vector3(i * 0.1f, 2.05f, i / 3f), i * 7.5f),
        })],
    };

    [Fact]
    public void A_ghost_round_trips_byte_for_byte_and_bit_for_bit()
    {
        var run = Sample();
        byte[] bytes = GhostFile.Write(run);

        Assert.True(GhostFile.TryRead(bytes, out var read, out string? problem), problem);
        // Writing the run that was read must give the same bytes, so nothing may be lost or
        // reordered on the way.
        Assert.Equal(bytes, GhostFile.Write(read));
        Assert.Equal((run.Fingerprint, run.GameVersion, run.FixedStep, run.Centiseconds), (read.Fingerprint, read.GameVersion, read.FixedStep, read.Centiseconds));
        for (int i = 0; i < run.Poses.Length; i++)
        {
            Assert.Equal(Bits(run.Poses[i]), Bits(read.Poses[i]));
        }
    }

    /// <summary>
    /// Comparing floats as numbers takes -0 and 0 as equal. Their raw bits differ, so a lost sign
    /// shows up here.
    /// </summary>
    private static (int, int, int, int) Bits(GhostPose p) =>
        (BitConverter.SingleToInt32Bits(p.Position.X), BitConverter.SingleToInt32Bits(p.Position.Y), BitConverter.SingleToInt32Bits(p.Position.Z), BitConverter.SingleToInt32Bits(p.Yaw));

    /// <summary>
    /// Names ending in "resealed" get a valid checksum after the edit. Each name needs its case in
    /// Damage, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "magic only", "cut in the header", "cut in the poses", "cut by one byte", "one byte more",
        "a pose bit flipped", "a fingerprint byte changed", "the checksum changed", "another magic",
        "format 2, resealed", "a pose count too large, resealed", "a pose count of zero, resealed",
        "a NaN pose, resealed", "a fingerprint that is not hex, resealed", "a negative time, resealed",
        "a zero fixed step, resealed", "a fingerprint length past the end, resealed", "version bytes that are not UTF-8, resealed",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_ghost_is_refused_with_a_reason_and_never_throws(string damage)
    {
        byte[] good = GhostFile.Write(Sample());
        byte[] bytes = Damage(good, damage);

        // An exception would fail the test here, so the call itself checks that damage does not
        // throw.
        bool read = GhostFile.TryRead(bytes, out var run, out string? problem);

        Assert.False(read, $"A ghost with {damage} was read as good.");
        Assert.Null(run);
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }

    [Fact]
    public void Random_damage_to_a_ghost_never_throws()
    {
        // The fixed seed gives the same damage in each run, so a failure can be repeated.
        var random = new Random(23);
        byte[] good = GhostFile.Write(Sample(poses: 40));
        for (int trial = 0; trial < 3000; trial++)
        {
            // The upper bound of Next is exclusive, so the + 1 lets the whole file through as well
            // as shorter pieces down to none.
            byte[] bytes = good[..random.Next(good.Length + 1)];
            for (int flips = random.Next(1, 4); flips > 0 && bytes.Length > 0; flips--)
            {
                // The mask runs from 1 to 255. A mask of 0 would leave the byte as it was.
                bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
            }

            // Half the trials get a valid checksum, or the damage would seldom get past it to the
            // code that reads the fields. Reseal needs room for the 32 bytes at the end.
            if (trial % 2 == 0 && bytes.Length > 32)
            {
                Reseal(bytes);
            }

            // Whether the bytes are accepted does not matter here; only an exception fails the
            // test.
            _ = GhostFile.TryRead(bytes, out _, out _);
        }
    }

    [Fact]
    public void A_ghost_larger_than_the_cap_is_refused_before_its_checksum_is_worked_out()
    {
        var bytes = new byte[GhostFile.MaxBytes + 1];
        Assert.False(GhostFile.TryRead(bytes, out _, out string? problem));
        // The array is all zeros and would fail other checks too. The wording of the reason shows
        // that the size was the one that refused it.
        Assert.Contains("more than", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are no poses, one pose over the cap, and an empty fingerprint.
    /// </summary>
    [Theory]
    [InlineData(0, "ab")]
    [InlineData(GhostFile.MaxPoses + 1, "ab")]
    [InlineData(3, "")]
    public void A_ghost_that_could_not_be_read_back_is_not_written(int poses, string fingerprint)
    {
        var run = new GhostRun { Fingerprint = fingerprint, GameVersion = "1", FixedStep = 0.02f, Centiseconds = 1, Poses = new GhostPose[poses] };
        Assert.Throws<ArgumentException>(() => GhostFile.Write(run));
    }

    private static byte[] Damage(byte[] good, string damage)
    {
        // Poses start at byte 38: the header, a length byte and four characters, then a length
        // byte and eight more bytes. This holds just for the texts in Sample, so changing them
        // moves the offsets used below.
        const int poses = 24 + 1 + 4 + 1 + 8; // header, "ab12", "1.2.3-ë" (8 bytes of UTF-8)
        byte[] b = (byte[])good.Clone();
        switch (damage)
        {
            case "empty": return [];
            case "magic only": return good[..4];
            case "cut in the header": return good[..20];
            // Byte 58 lies inside the second pose, which begins at 38 + 16 = 54.
            case "cut in the poses": return good[..(poses + 20)];
            case "cut by one byte": return good[..^1];
            case "one byte more": return [.. good, 0];
            case "a pose bit flipped": b[poses + 5] ^= 0x10; return b;
            // Byte 24 is the fingerprint's length and 25 its first character. The new one is still
            // hex, so it is left to the checksum to notice.
            case "a fingerprint byte changed": b[25] = (byte)'c'; return b;
            case "the checksum changed": b[^1] ^= 1; return b;
            case "another magic": b[0] = (byte)'X'; return b;
        }

        // These cases edit one field each and go on to the shared Reseal. The fields are
        // little-endian: format at 4, fixed step at 8, time at 12, pose count at 20.
        switch (damage)
        {
            case "format 2, resealed": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 2); break;
            // The file holds five poses, so a count of six asks for more than is there.
            case "a pose count too large, resealed": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), 6); break;
            case "a pose count of zero, resealed": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), 0); break;
            case "a NaN pose, resealed": BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(poses + 16 + 4), float.NaN); break;
            // The slash comes right before '0' in ASCII, so it tests the lower edge of the hex
            // digits.
            case "a fingerprint that is not hex, resealed": b[25] = (byte)'/'; break;
            case "a negative time, resealed": BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(12), -1); break;
            case "a zero fixed step, resealed": BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(8), 0f); break;
            case "a fingerprint length past the end, resealed": b[24] = 255; break;
            // Byte 29 is the version's length and 30 its first byte. The value 0xff does not occur
            // in UTF-8.
            case "version bytes that are not UTF-8, resealed": b[30] = 0xff; break;
            default: throw new ArgumentException($"No damage '{damage}'.", nameof(damage));
        }

        Reseal(b);
        return b;
    }

    /// <summary>A new checksum, so the check behind it is the one that has to catch the damage.</summary>
    private static void Reseal(byte[] bytes) => SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), bytes.AsSpan(bytes.Length - 32));
}
