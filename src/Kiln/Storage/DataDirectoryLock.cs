namespace Kiln.Storage;

/// <summary>
/// One running copy per data directory. Two copies on one directory would each save over the other's progress, so
/// the game holds an exclusive lock on a file there for as long as it runs. The lock belongs to the open file
/// (flock on Unix, a share-none handle on Windows): the system drops it when the process ends, a crash included,
/// so a lock file left behind never keeps the next start out.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream _stream;

    private DataDirectoryLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="directory"/>, or returns null when another process holds it. Other
    /// failures (a read-only directory, a folder in the file's place) throw: they are not a second copy.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        Directory.CreateDirectory(directory);
        string path = System.IO.Path.Combine(directory, FileName);
        try
        {
#pragma warning disable RS0030 // Only locked, never read or written: what the file holds does not matter.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1, FileOptions.None);
#pragma warning restore RS0030
            return new DataDirectoryLock(stream, path);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();

    // A lock held by another process: EWOULDBLOCK on Unix, a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException) && (OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : (ex.HResult & 0xFFFF) is 11);
}
