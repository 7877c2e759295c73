namespace Kiln.Host;

/// <summary>A host activity for tests: it records every call and can be told to fail some of them.</summary>
public sealed class RecordingHostActivity : IHostActivity
{
    private readonly List<(string Method, object[] Args)> _calls = [];
    private readonly Dictionary<string, Exception> _failures = new(StringComparer.Ordinal);

    /// <summary>When set, only these methods exist; a call of another one fails as a missing method would.</summary>
    public HashSet<string>? KnownMethods { get; set; }

    public IReadOnlyList<(string Method, object[] Args)> Calls
    {
        get
        {
            lock (_calls)
            {
                return [.. _calls];
            }
        }
    }

    /// <summary>Makes calls of <paramref name="method"/> throw <paramref name="failure"/> (after being recorded).</summary>
    public void FailOn(string method, Exception failure) => _failures[method] = failure;

    public int CountOf(string method) => Calls.Count(c => c.Method == method);

    public void Invoke(string method, object[] args)
    {
        if (KnownMethods is { } known && !known.Contains(method))
        {
            throw new HostException($"The host object {nameof(RecordingHostActivity)} has no method {method}.");
        }

        lock (_calls)
        {
            _calls.Add((method, [.. args]));
        }

        if (_failures.TryGetValue(method, out var failure))
        {
            throw failure;
        }
    }
}
