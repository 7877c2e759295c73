namespace Kiln;

/// <summary>
/// Writes lines to a file (the log in the data directory), replacing the last run's. Only a plain file is replaced:
/// a pipe in its place would block the start, a link would write wherever it leads, so those throw
/// <see cref="IOException"/> and the caller logs elsewhere.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        if (!Storage.GuardedFile.IsAbsentOrPlain(path))
        {
            throw new IOException($"'{path}' is not a plain file (a link, a pipe or a device); it is left as it is.");
        }

#pragma warning disable RS0030 // Written, never read; checked just above to be absent or a plain file.
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
#pragma warning restore RS0030
        Path = path;
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _writer.WriteLine($"{entry.TimeUtc:HH:mm:ss.fff} {entry}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
