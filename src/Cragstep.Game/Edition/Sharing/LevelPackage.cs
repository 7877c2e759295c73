using System.IO.Compression;
using System.Text;
using Cragstep.BuildingGame;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;
using Cubeweave;
using Kiln.Rendering;

namespace Cragstep.Edition.Sharing;

/// <summary>
/// A level packed to travel as one file: a zip holding the manifest, the map, the descriptor, and when there are
/// any the preview and the creator's ghost. Reading treats the file as hostile: the whole file and every entry
/// have a size cap checked before a byte is unpacked, an entry is read through a stream that stops one byte past
/// its cap (a declared size may lie), only the names below are read at all, and a name that would lead out of a
/// folder refuses the whole package. No name from inside a package is ever used as a path.
/// </summary>
public sealed class LevelPackage
{
    public const string Extension = ".cragstep";

    public const string ManifestEntry = "manifest.json";

    public const string MapEntry = "level.map";

    public const string DescriptorEntry = "level.info";

    public const string PreviewEntry = "preview.jpg";

    /// <summary>The ghost of the creator's best test run, in the ghost file format.</summary>
    public const string GhostEntry = "ghost.bin";

    /// <summary>The tape of the same run, in the tape file format: what lets anyone replay it.</summary>
    public const string TapeEntry = "run.tape";

    public const int MaxManifestBytes = 16 * 1024;

    /// <summary>Far above any map the builder can save; a larger one would not load anyway.</summary>
    public const int MaxMapBytes = 16 * 1024 * 1024;

    public const long MaxGhostBytes = GhostFile.MaxBytes;

    /// <summary>The whole file: a map that large compresses to a small part of it.</summary>
    public const long MaxPackageBytes = 20L * 1024 * 1024;

    /// <summary>A package holds five entries; one with hundreds is not one of ours.</summary>
    public const int MaxEntries = 32;

    private static readonly Dictionary<string, long> Caps = new(StringComparer.Ordinal)
    {
        [ManifestEntry] = MaxManifestBytes,
        [MapEntry] = MaxMapBytes,
        [DescriptorEntry] = MyLevelsUtils.MaxInfoBytes,
        [PreviewEntry] = BuildingLevelUtils.PreviewMaxBytes,
        [GhostEntry] = MaxGhostBytes,
        [TapeEntry] = RunTape.MaxBytes,
    };

    public required PackageManifest Manifest { get; init; }

    /// <summary>The map text, checked by <see cref="SharedMap"/>.</summary>
    public required string Map { get; init; }

    /// <summary>Where the creator last stood in the builder; absent when the package had no usable descriptor.</summary>
    public StartPositionInfo? LastPosition { get; init; }

    public byte[]? Preview { get; init; }

    public byte[]? Ghost { get; init; }

    /// <summary>The tape of the creator's best test run; as outside data it is checked by whoever reads it.</summary>
    public byte[]? Tape { get; init; }

    /// <summary>The package as zip bytes.</summary>
    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, ManifestEntry, Manifest.ToJson());
            Add(zip, MapEntry, Encoding.UTF8.GetBytes(Map));
            var descriptor = new MyLevelInfo { LevelNumber = 1, LevelFileName = MapEntry, LastPositionInfo = LastPosition };
            Add(zip, DescriptorEntry, Encoding.UTF8.GetBytes(MyLevelsUtils.ToJson(descriptor)));
            if (Preview is not null)
            {
                Add(zip, PreviewEntry, Preview);
            }

            if (Ghost is not null)
            {
                Add(zip, GhostEntry, Ghost);
            }

            if (Tape is not null)
            {
                Add(zip, TapeEntry, Tape);
            }
        }

        return buffer.ToArray();
    }

    /// <summary>The package in <paramref name="bytes"/>; throws <see cref="PackageRefusedException"/> saying what is wrong.</summary>
    public static LevelPackage Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.LongLength > MaxPackageBytes)
        {
            throw TooLarge();
        }

        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            throw new PackageRefusedException("package_not_zip");
        }

        using (zip)
        {
            var entries = Entries(zip);
            byte[] manifestBytes = Required(entries, ManifestEntry);
            var manifest = PackageManifest.Read(manifestBytes);
            string map = Utf8(Required(entries, MapEntry), MapEntry);
            SharedMap.Check(map);
            return new LevelPackage
            {
                Manifest = manifest,
                Map = map,
                LastPosition = LastPositionOf(Optional(entries, DescriptorEntry)),
                Preview = CheckedPreview(Optional(entries, PreviewEntry)),
                Ghost = Optional(entries, GhostEntry),
                Tape = Optional(entries, TapeEntry),
            };
        }
    }

    public static PackageRefusedException TooLarge() => new("package_too_large", MaxPackageBytes / (1024 * 1024));

    // Every name is looked at, read or not: one that would leave a folder marks a package made to do harm.
    private static Dictionary<string, byte[]> Entries(ZipArchive zip)
    {
        IReadOnlyCollection<ZipArchiveEntry> all;
        try
        {
            all = zip.Entries;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            throw new PackageRefusedException("package_not_zip");
        }

        if (all.Count > MaxEntries)
        {
            throw new PackageRefusedException("package_too_many_entries", MaxEntries);
        }

        var read = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in all)
        {
            string name = entry.FullName;
            if (!MyLevelsUtils.IsPlainFileName(name))
            {
                throw new PackageRefusedException("package_entry_outside", PackageManifest.Clean(name, 80));
            }

            if (!Caps.TryGetValue(name, out long cap))
            {
                continue;
            }

            if (read.ContainsKey(name))
            {
                throw new PackageRefusedException("package_entry_twice", name);
            }

            read[name] = ReadBounded(entry, cap);
        }

        return read;
    }

    private static byte[] ReadBounded(ZipArchiveEntry entry, long cap)
    {
        if (entry.Length > cap || entry.Length < 0)
        {
            throw new PackageRefusedException("package_entry_too_large", entry.FullName, cap);
        }

        try
        {
            using var stream = entry.Open();
            var buffer = new byte[entry.Length + 1];
            int total = 0;
            while (total < buffer.Length && stream.Read(buffer, total, buffer.Length - total) is > 0 and var n)
            {
                total += n;
            }

            // The reader stops at the stated size, so a bomb that understates it arrives cut short: its checksum
            // (or one byte too many) gives it away.
            var bytes = buffer.AsSpan(0, total);
            if (total != entry.Length || Crc32(bytes) != entry.Crc32)
            {
                throw new PackageRefusedException("package_entry_damaged", entry.FullName);
            }

            return bytes.ToArray();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            throw new PackageRefusedException("package_entry_damaged", entry.FullName);
        }
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private static byte[] Required(Dictionary<string, byte[]> entries, string name) =>
        entries.TryGetValue(name, out var bytes) ? bytes : throw new PackageRefusedException("package_entry_missing", name);

    private static byte[]? Optional(Dictionary<string, byte[]> entries, string name) => entries.GetValueOrDefault(name);

    private static string Utf8(byte[] bytes, string name)
    {
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble))
            {
                span = span[Encoding.UTF8.Preamble.Length..];
            }

            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
        }
        catch (DecoderFallbackException)
        {
            throw new PackageRefusedException("package_entry_damaged", name);
        }
    }

    // The descriptor only lends its last position; its file name and number belong to the sender's machine.
    private static StartPositionInfo? LastPositionOf(byte[]? descriptor)
    {
        if (descriptor is null || MyLevelsUtils.Parse(Encoding.UTF8.GetString(descriptor))?.LastPositionInfo is not { } last)
        {
            return null;
        }

        bool finite = float.IsFinite(last.posX) && float.IsFinite(last.posY) && float.IsFinite(last.posZ) && float.IsFinite(last.rotY);
        return finite && !last.IsZeroPosition() ? last : null;
    }

    // A picture is judged before any decoder sees it: a damaged one can make the decoder loop for good.
    private static byte[]? CheckedPreview(byte[]? preview)
    {
        if (preview is not null && ImageCheck.Problem(preview, BuildingLevelUtils.PreviewMaxSide, BuildingLevelUtils.PreviewMaxSide) is { } problem)
        {
            throw new PackageRefusedException("package_bad_preview", problem);
        }

        return preview;
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
