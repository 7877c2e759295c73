namespace Kiln;

/// <summary>An ordered listener list: raising calls every listener in subscription order; no listeners, no call.</summary>
public sealed class GameEvent : IInstanceCopyable
{
    private readonly List<Action> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls each listener; a listener added while raising is called from the next raise on.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }

    public object CopyForInstance()
    {
        var copy = new GameEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}

/// <summary>An ordered listener list with one argument.</summary>
public sealed class GameEvent<T> : IInstanceCopyable
{
    private readonly List<Action<T>> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            listener(value);
        }
    }

    public object CopyForInstance()
    {
        var copy = new GameEvent<T>();
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}
