namespace Kiln;

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    /// <summary>May be called from any thread.</summary>
    void Write(in LogEntry entry);
}
