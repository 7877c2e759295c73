using System.Runtime.InteropServices;
using System.Text;

namespace Cragstep.Edition;

/// <summary>
/// Reads files from the game's own folders, where anyone may have put anything: only regular files (a named pipe
/// would block the read for good, a device would never end), only inside the folder (a link may not lead out of it),
/// and only up to a size given before a byte is read. Every refusal is an <see cref="IOException"/> whose message
/// says why, so callers that already handle an unreadable file handle these too.
/// </summary>
public static class GuardedFile
{
    /// <summary>The file's bytes; throws <see cref="IOException"/> when the file is refused or unreadable.</summary>
    public static byte[] ReadAllBytes(string path, string folder, long maxBytes)
    {
        long size = Check(path, folder, maxBytes);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // Read at most one byte past the cap, so a file that grew since it was checked is still refused.
        var buffer = new byte[Math.Min(size, maxBytes) + 1];
        int read = 0;
        while (read < buffer.Length && stream.Read(buffer, read, buffer.Length - read) is > 0 and var n)
        {
            read += n;
        }

        if (read > maxBytes)
        {
            throw new IOException($"'{Path.GetFileName(path)}' grew past {maxBytes} bytes while it was read.");
        }

        return buffer[..read];
    }

    /// <summary>The file as UTF-8 text (a byte order mark is dropped); refused as in <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, string folder, long maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, folder, maxBytes);
        var text = bytes.AsSpan();
        if (text.StartsWith(Encoding.UTF8.Preamble))
        {
            text = text[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(text);
    }

    /// <summary>The size of a file that may be read; throws <see cref="IOException"/> naming why one may not.</summary>
    public static long Check(string path, string folder, long maxBytes)
    {
        string name = Path.GetFileName(path);
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            throw new FileNotFoundException($"'{name}' does not exist.", path);
        }

        if (file.LinkTarget is not null)
        {
            var target = file.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !SameFolder(Path.GetDirectoryName(target.FullName), folder))
            {
                throw new IOException($"'{name}' is a link that leads out of its folder; it is not read.");
            }
        }

        if (Kind(path) is { } kind)
        {
            throw new IOException($"'{name}' is {kind}, not a plain file; it is not read.");
        }

        long size = file.Length;
        if (size > maxBytes)
        {
            throw new IOException($"'{name}' is {size} bytes long; at most {maxBytes} are read.");
        }

        return size;
    }

    private static bool SameFolder(string? a, string b) =>
        a is not null && string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    // What the file is when it is not a regular file (links followed); null for a regular one, or where the system
    // cannot be asked.
    private static string? Kind(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        Span<byte> status = stackalloc byte[256];
        int result;
        try
        {
            result = Statx(AtCurrentDirectory, path, 0, StatxType, ref MemoryMarshal.GetReference(status));
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }

        if (result != 0)
        {
            return null;
        }

        // struct statx keeps stx_mode, a 16-bit field, at byte 28 on every architecture.
        int type = BitConverter.ToUInt16(status[28..30]) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            _ => "a special file",
        };
    }

    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte status);
}
