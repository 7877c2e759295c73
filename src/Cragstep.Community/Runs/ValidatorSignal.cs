namespace Cragstep.Community.Runs;

/// <summary>Wakes the in-process validators when a run is queued; validators elsewhere find it on their next look.</summary>
public sealed class ValidatorSignal
{
    private readonly SemaphoreSlim _queued = new(0, int.MaxValue);

    public void Nudge() => _queued.Release();

    public async Task WaitAsync(TimeSpan timeout, CancellationToken stop)
    {
        await _queued.WaitAsync(timeout, stop);
    }
}
