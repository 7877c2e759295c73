/*
 * Writes each entry as a time-stamped line to a file, one lock keeping concurrent writes and
 * disposal apart.
 */
namespace Kiln;

/// <summary>Appends lines to a file (the log in the data directory).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        // The full path is taken first so that a bare file name still yields a directory.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // FileMode.Create empties an existing file; AutoFlush pushes out each line as it is
        // written.
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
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
