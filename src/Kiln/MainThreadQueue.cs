using System.Collections.Concurrent;

namespace Kiln;

/// <summary>Work that threads hand to the main thread. Push from any thread; drain on the main thread.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Count => _queue.Count;

    /// <summary>Thread-safe.</summary>
    public void Enqueue(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public bool TryDequeue(out Action action) => _queue.TryDequeue(out action!);

    /// <summary>Runs what is queued now, oldest first; an action's exception is logged and the rest run.</summary>
    /// <returns>How many actions ran.</returns>
    public int Drain(int max = int.MaxValue)
    {
        int ran = 0;
        while (ran < max && _queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, null);
            }
        }

        return ran;
    }

    public void Clear() => _queue.Clear();
}
