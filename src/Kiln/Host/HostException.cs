namespace Kiln.Host;

/// <summary>A call across the host boundary failed: no such class, field, object or method.</summary>
public sealed class HostException : Exception
{
    public HostException(string message)
        : base(message)
    {
    }

    public HostException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
