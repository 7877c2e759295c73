namespace Kiln.Storage;

/// <summary>Whole-file writes that a crash cannot tear: a temporary file, flushed to disk, then renamed over the old one.</summary>
public static class AtomicFile
{
    private const string TempPrefix = ".";
    private const string TempSuffix = ".tmp";

    /// <summary>Test hook: runs with the temporary file and its target after the temporary file is durable and before the rename.</summary>
    internal static Action<string, string>? BeforeRename { get; set; }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, null);

    /// <summary>
    /// As above; on Unix the file is created with <paramref name="unixMode"/> (e.g. owner read and write only for a
    /// secret), so it never exists with wider rights, not even for a moment.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);

        // The temporary name must not grow with the target's: a name near the 255-byte limit could never be saved.
        string temp = Path.Combine(directory, TempPrefix + Guid.NewGuid().ToString("N") + TempSuffix);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (unixMode is { } mode && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = mode;
            }

#pragma warning disable RS0030 // The atomic writer itself: a new file of its own name, made here (CreateNew never opens what was there).
            using (var stream = new FileStream(temp, options))
#pragma warning restore RS0030
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeRename?.Invoke(temp, full);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Whether a file name is one of this writer's temporary files: a dot, anything, a 32-digit hex id, ".tmp".
    /// Names written by earlier versions (".{name}.{pid}.{id}.tmp") match as well.
    /// </summary>
    public static bool IsTemporaryName(string fileName)
    {
        if (!fileName.StartsWith(TempPrefix, StringComparison.Ordinal) || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal))
        {
            return false;
        }

        string stem = fileName[..^TempSuffix.Length];
        int dot = stem.LastIndexOf('.');
        string id = stem[(dot + 1)..];
        return id.Length == 32 && id.All(Uri.IsHexDigit);
    }

    /// <summary>
    /// Removes the temporary files a crash left under <paramref name="directory"/> (and its folders). Only safe
    /// while no other process writes there: call it once the data directory's lock is held. Returns how many went.
    /// </summary>
    public static int RemoveStale(string directory)
    {
        if (!Directory.Exists(directory))
        {
            return 0;
        }

        int removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true };
        foreach (string file in Directory.EnumerateFiles(directory, "*" + TempSuffix, options))
        {
            if (IsTemporaryName(Path.GetFileName(file)) && TryDelete(file))
            {
                removed++;
            }
        }

        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
