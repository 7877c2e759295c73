namespace Kiln;

public enum LogLevel
{
    /// <summary>Detail for tests and diagnosis (each sound started, ...); the console leaves it out.</summary>
    Debug = -1,
    Info,
    Warning,
    Error,
}

/// <summary>One log line: level, text, and the object it concerns, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, DateTime TimeUtc)
{
    public override string ToString() => Context is null ? $"[{Level}] {Message}" : $"[{Level}] {Message} ({Context})";
}

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    /// <summary>May be called from any thread.</summary>
    void Write(in LogEntry entry);
}

/// <summary>The development log. Thread-safe: workers log too.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks.Where(s => s != sink)];
        }
    }

    /// <summary>Removes every sink but the ones given (tests keep the console quiet this way).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate)
        {
            _sinks = [.. sinks];
        }
    }

    public static void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, context);

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Logs an exception as an error naming the component and its object.</summary>
    public static void Exception(Exception exception, object? context) =>
        Write(LogLevel.Error, $"{exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}", context);

    public static void Write(LogLevel level, string message, object? context)
    {
        var entry = new LogEntry(level, message, Describe(context), DateTime.UtcNow);
        ILogSink[] sinks;
        lock (Gate)
        {
            sinks = _sinks;
        }

        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
    }

    private static string? Describe(object? context) => context switch
    {
        null => null,
        Component c => c.ToString(),
        SceneObject o => o.Name,
        _ => context.ToString(),
    };
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(entry.ToString());
    }
}

/// <summary>Appends lines to a file (the log in the data directory).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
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
