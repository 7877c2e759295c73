using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Kiln.Storage;

/// <summary>
/// The one way stored files are read. Anything may have been put where the game keeps its files, so only regular
/// files are read (a named pipe would block the read for good, a device would never end), only inside the folder
/// they belong to (a link may not lead out of it), and only up to a size given before a byte is read and held to
/// while reading. Every refusal is an <see cref="IOException"/> whose message says why, so callers that already
/// handle an unreadable file handle these too.
/// </summary>
public static class GuardedFile
{
    /// <summary>The file's bytes; throws <see cref="IOException"/> when the file is refused or unreadable.</summary>
    public static byte[] ReadAllBytes(string path, string folder, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        long size = Check(path, folder, maxBytes);
        using var stream = OpenRegular(path);

        // Read at most one byte past the cap, so a file that grew since it was checked (or one that reports no size,
        // as the system's own files do) is still refused once it passes the cap.
        var buffer = new byte[Math.Min(size, maxBytes) + 1];
        int read = 0;
        while (stream.Read(buffer, read, buffer.Length - read) is > 0 and var n)
        {
            read += n;
            if (read == buffer.Length && buffer.Length <= maxBytes)
            {
                Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, 4096), maxBytes + 1));
            }
            else if (read > maxBytes)
            {
                throw new IOException($"'{Path.GetFileName(path)}' grew past {maxBytes} bytes while it was read.");
            }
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
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string name = Path.GetFileName(path);
        var file = new FileInfo(path);
        if (!IsInside(file.FullName, folder))
        {
            throw new IOException($"'{name}' is not inside '{folder}'; it is not read.");
        }

        if (!file.Exists && file.LinkTarget is null)
        {
            throw new FileNotFoundException($"'{name}' does not exist.", path);
        }

        if (file.LinkTarget is not null)
        {
            FileSystemInfo? target;
            try
            {
                target = file.ResolveLinkTarget(returnFinalTarget: true);
            }
            catch (IOException)
            {
                // A loop of links.
                target = null;
            }

            if (target is null || !IsInside(target.FullName, folder))
            {
                throw new IOException($"'{name}' is a link that leads out of its folder; it is not read.");
            }

            if (!target.Exists)
            {
                throw new FileNotFoundException($"'{name}' is a link to a file that does not exist.", path);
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

    /// <summary>
    /// Whether <paramref name="path"/> may be written as it stands: absent, or a regular file that is not a link.
    /// Opening anything else for writing would block (a pipe), write somewhere else (a link) or nowhere (a device).
    /// </summary>
    public static bool IsAbsentOrPlain(string path)
    {
        var file = new FileInfo(path);
        if (file.LinkTarget is not null)
        {
            return false;
        }

        if (!file.Exists)
        {
            return !Directory.Exists(path) && Kind(path) is null;
        }

        return Kind(path) is null;
    }

    private static bool IsInside(string path, string folder)
    {
        // A root folder ("/") keeps its separator when trimmed; any other loses it.
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!Path.EndsInDirectorySeparator(root))
        {
            root += Path.DirectorySeparatorChar;
        }

        string full = Path.GetFullPath(path);
        return full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal);
    }

    // Opens for reading without waiting: a pipe put in the file's place after the check opens at once instead of
    // blocking until a writer comes, and is refused by what the open handle says it is.
    private static FileStream OpenRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
#pragma warning disable RS0030 // The guarded reader itself: the file was checked above.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
#pragma warning restore RS0030
        }

        int fd = Open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw new IOException($"'{Path.GetFileName(path)}' cannot be opened ({Marshal.GetPInvokeErrorMessage(error)}).");
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (KindOf(fd, "", EmptyPath) is { } kind)
            {
                throw new IOException($"'{Path.GetFileName(path)}' is {kind}, not a plain file; it is not read.");
            }

#pragma warning disable RS0030 // The guarded reader itself: the handle is a regular file.
            return new FileStream(handle, FileAccess.Read, 1);
#pragma warning restore RS0030
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // What the file is when it is not a regular file (links followed); null for a regular one, or where the system
    // cannot be asked.
    private static string? Kind(string path) => OperatingSystem.IsLinux() ? KindOf(AtCurrentDirectory, path, 0) : null;

    private static string? KindOf(int directory, string path, int flags)
    {
        Span<byte> status = stackalloc byte[256];
        int result;
        try
        {
            result = Statx(directory, path, flags, StatxType, ref MemoryMarshal.GetReference(status));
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
    private const int EmptyPath = 0x1000;
    private const uint StatxType = 0x1;

    // The same values on every Linux architecture .NET runs on (x64, arm64, arm).
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte status);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
