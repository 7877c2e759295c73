/*
 * Turns each message into one LogEntry and passes it to the current sinks in the order they were
 * added. The sink array is replaced under Gate and never edited in place, so Write only needs the
 * lock to pick up the reference.
 */
namespace Kiln;

/// <summary>The development log. Thread-safe: workers log too.</summary>
public static class Log
{
    /// <summary>
    /// Guards _sinks only and is not held while sinks write. A slow sink therefore doesn't hold up
    /// other threads at the lock, but a sink can be called from several threads at once.
    /// </summary>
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
            // Drops every occurrence, so a sink added twice is gone after one call.
            _sinks = [.. _sinks.Where(s => s != sink)];
        }
    }

    /// <summary>Removes every sink but the ones given (tests keep the console quiet this way).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate)
        {
            // Copies the caller's array, so later changes to it have no effect. With no arguments,
            // logging goes nowhere.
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
        // The context becomes text here, once, on the calling thread; sinks don't receive the
        // object itself.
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
