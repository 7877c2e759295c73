namespace Kiln.Host;

/// <summary>A handle to a class of the host, with its static fields.</summary>
public sealed class HostClass : IDisposable
{
    private readonly Dictionary<string, object?> _statics;
    private bool _disposed;

    internal HostClass(string name, Dictionary<string, object?> statics)
    {
        Name = name;
        _statics = statics;
    }

    public string Name { get; }

    /// <summary>The object held by a static field, as a handle; fails when the field is missing or empty.</summary>
    public HostObject GetStaticObjectField(string field)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(field);
        object? value;
        lock (_statics)
        {
            if (!_statics.TryGetValue(field, out value))
            {
                throw new HostException($"The host class '{Name}' has no static field '{field}'.");
            }
        }

        return value is null
            ? throw new HostException($"The static field '{field}' of the host class '{Name}' holds no object.")
            : new HostObject(value);
    }

    /// <summary>Releases the handle; the class itself stays.</summary>
    public void Dispose() => _disposed = true;
}
