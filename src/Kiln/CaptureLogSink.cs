/*
 * Collects log entries in a list that doubles as the lock for writes, reads and clears.
 */
namespace Kiln;

/// <summary>Keeps every line in memory for tests to read.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // Copied under the lock, so a caller can enumerate the result while other threads
                // keep writing.
                return [.. _entries];
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>
    /// Searches a snapshot; the whole message must match, case included.
    /// </summary>
    public bool Contains(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);

    public bool ContainsText(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }
}
