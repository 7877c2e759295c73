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
