using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;

namespace Cragstep.Edition.Play.Ghosts;

/// <summary>
/// The bytes of a ghost file, self-contained so a ghost can travel on its own. Little-endian throughout:
/// <code>
///   4  magic "CSGH"
///   2  format version (1)
///   2  reserved, 0
///   4  fixed step, seconds (float32)
///   8  the run's time, centiseconds (int64)
///   4  pose count N (uint32, 1 to MaxPoses)
///   1  fingerprint length F (1 to 128), then F bytes of ASCII: the SHA-256 of the map text in hex
///   1  game version length V (0 to 64), then V bytes of UTF-8
///   N × 16  poses: x, y, z, yaw in degrees (float32 each); pose 0 at the timer's start, then one per fixed step
///   32 SHA-256 of every byte before it
/// </code>
/// Reading checks every field, the exact length and the checksum; anything else is not a ghost.
/// </summary>
public static class GhostFile
{
    public const ushort FormatVersion = 1;

    /// <summary>Fifteen minutes of 50 Hz steps: a run longer than this is kept in the records but not as a ghost.</summary>
    public const int MaxPoses = 15 * 60 * 50;

    public const int MaxFingerprintBytes = 128;

    public const int MaxGameVersionBytes = 64;

    public const int PoseBytes = 16;

    private const int HeaderBytes = 24, ChecksumBytes = SealedFile.ChecksumBytes;

    /// <summary>No ghost file is larger: bigger ones are refused before they are read.</summary>
    public const long MaxBytes = HeaderBytes + 1 + MaxFingerprintBytes + 1 + MaxGameVersionBytes + ((long)MaxPoses * PoseBytes) + ChecksumBytes;

    private static ReadOnlySpan<byte> Magic => "CSGH"u8;

    public static byte[] Write(GhostRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        byte[] fingerprint = Encoding.ASCII.GetBytes(run.Fingerprint);
        byte[] version = Encoding.UTF8.GetBytes(run.GameVersion);
        if (fingerprint.Length is 0 or > MaxFingerprintBytes || version.Length > MaxGameVersionBytes || run.Poses.Length is 0 or > MaxPoses)
        {
            throw new ArgumentException($"A ghost has 1 to {MaxPoses} poses, a fingerprint of 1 to {MaxFingerprintBytes} characters and a game version of at most {MaxGameVersionBytes} bytes.", nameof(run));
        }

        var bytes = new byte[HeaderBytes + 1 + fingerprint.Length + 1 + version.Length + (run.Poses.Length * PoseBytes) + ChecksumBytes];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], run.FixedStep);
        BinaryPrimitives.WriteInt64LittleEndian(span[12..], run.Centiseconds);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)run.Poses.Length);
        int at = HeaderBytes;
        at = WriteText(span, at, fingerprint);
        at = WriteText(span, at, version);
        foreach (var pose in run.Poses)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], pose.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], pose.Position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], pose.Position.Z);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 12)..], pose.Yaw);
            at += PoseBytes;
        }

        SealedFile.Seal(span, at);
        return bytes;
    }

    /// <summary>The ghost in <paramref name="bytes"/>, or false with what is wrong with them.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out GhostRun? run, [NotNullWhen(false)] out string? problem)
    {
        run = null;
        if (!SealedFile.TryCheck(bytes, Magic, FormatVersion, MaxBytes, HeaderBytes + 2 + ChecksumBytes, "a ghost", "a ghost file", out problem))
        {
            return false;
        }

        float fixedStep = BinaryPrimitives.ReadSingleLittleEndian(bytes[8..]);
        long centiseconds = BinaryPrimitives.ReadInt64LittleEndian(bytes[12..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[20..]);
        int at = HeaderBytes;
        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]) != 0 || !(fixedStep > 0f && fixedStep <= 1f)
            || centiseconds < 0 || centiseconds > RunTime.MaxCentiseconds || count is 0 or > MaxPoses
            || !TryReadText(bytes, ref at, MaxFingerprintBytes, out string? fingerprint) || fingerprint.Length == 0 || !fingerprint.All(char.IsAsciiLetterOrDigit)
            || !TryReadText(bytes, ref at, MaxGameVersionBytes, out string? version)
            || bytes.Length != at + ((long)count * PoseBytes) + ChecksumBytes)
        {
            problem = "its header does not hold up";
            return false;
        }

        var poses = new GhostPose[count];
        for (int i = 0; i < poses.Length; i++, at += PoseBytes)
        {
            var position = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 8)..]));
            float yaw = BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 12)..]);
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || !float.IsFinite(yaw))
            {
                problem = $"pose {i} is not a place";
                return false;
            }

            poses[i] = new GhostPose(position, yaw);
        }

        run = new GhostRun { Fingerprint = fingerprint, GameVersion = version, FixedStep = fixedStep, Centiseconds = centiseconds, Poses = poses };
        problem = null;
        return true;
    }

    private static int WriteText(Span<byte> span, int at, byte[] text)
    {
        span[at] = (byte)text.Length;
        text.CopyTo(span[(at + 1)..]);
        return at + 1 + text.Length;
    }

    private static bool TryReadText(ReadOnlySpan<byte> bytes, ref int at, int max, [NotNullWhen(true)] out string? text)
    {
        text = null;
        if (at >= bytes.Length - ChecksumBytes)
        {
            return false;
        }

        int length = bytes[at];
        if (length > max || at + 1 + length > bytes.Length - ChecksumBytes)
        {
            return false;
        }

        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.Slice(at + 1, length));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        at += 1 + length;
        return true;
    }
}
