using Kiln;

namespace Cragstep;

/// <summary>A stand-alone pair of rule events; the detector's own events serve the game instead.</summary>
public sealed class EventsManager
{
    public readonly GameEvent HurtWasTriggered = new();

    public readonly GameEvent FinishWasTriggered = new();

    public void DispatchHurtWasTriggered() => HurtWasTriggered.Invoke();

    public void DispatchFinishWasTriggered() => FinishWasTriggered.Invoke();
}
