using System.Collections;

namespace Kiln;

/// <summary>Yield this from a routine to wait for some seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to resume at the end of the frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>A shared instance; the object carries no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>
/// A routine started on a component. Yield <c>null</c> for the next frame, <see cref="WaitSeconds"/>,
/// <see cref="WaitEndOfFrame"/>, another <see cref="IEnumerator"/> (runs nested, first step at once)
/// or a <see cref="Routine"/> (waits until it ends).
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>Ended normally, by an exception, or stopped.</summary>
    public bool IsFinished { get; internal set; }

    internal RoutineWait Wait { get; set; }
    internal long WaitFrame { get; set; }
    internal double WaitUntil { get; set; }
    internal Routine? WaitFor { get; set; }

    public void Stop() => IsFinished = true;
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Routine,
}

/// <summary>Steps the routines of one engine at the points of the frame they wait for.</summary>
internal sealed class RoutineScheduler(Engine engine)
{
    // Game time sums float frame deltas, so a wait of whole frames comes up a hair short without this.
    private const double WaitTolerance = 1e-5;

    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _endOfFrame = [];

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"A routine cannot start on {owner}: its object is not active.", owner);
            routine.IsFinished = true;
            return routine;
        }

        Step(routine);
        if (!routine.IsFinished)
        {
            _routines.Add(routine);
        }

        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsFinished = true;
            }
        }
    }

    /// <summary>Resumes routines waiting for the next frame or for seconds of game time.</summary>
    public void RunFrameWaits()
    {
        long frame = engine.Clock.FrameCount;
        double now = engine.Clock.Time;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || !OwnerLive(r))
            {
                r.IsFinished = true;
                continue;
            }

            bool due = r.Wait switch
            {
                RoutineWait.NextFrame => frame > r.WaitFrame,
                RoutineWait.Seconds => now >= r.WaitUntil - WaitTolerance && frame > r.WaitFrame,
                RoutineWait.Routine => r.WaitFor!.IsFinished,
                _ => false,
            };
            if (due)
            {
                Step(r);
            }
        }

        _routines.RemoveAll(static r => r.IsFinished);
    }

    /// <summary>Resumes routines waiting for the end of the frame (after drawing).</summary>
    public void RunEndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var r in _routines)
        {
            if (!r.IsFinished && r.Wait == RoutineWait.EndOfFrame)
            {
                _endOfFrame.Add(r);
            }
        }

        foreach (var r in _endOfFrame)
        {
            if (!r.IsFinished && OwnerLive(r))
            {
                Step(r);
            }
            else
            {
                r.IsFinished = true;
            }
        }

        _routines.RemoveAll(static r => r.IsFinished);
    }

    private static bool OwnerLive(Routine r) => r.Owner.IsAlive && r.Owner.SceneObject.ActiveInHierarchy;

    private void Step(Routine r)
    {
        while (!r.IsFinished)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, r.Owner);
                r.IsFinished = true;
                return;
            }

            if (r.IsFinished)
            {
                return; // Stopped from inside its own step.
            }

            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsFinished = true;
                    return;
                }

                continue; // The parent resumes at once.
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitSeconds wait:
                    r.Wait = RoutineWait.Seconds;
                    r.WaitUntil = engine.Clock.Time + wait.Seconds;
                    r.WaitFrame = engine.Clock.FrameCount;
                    return;
                case WaitEndOfFrame:
                    r.Wait = RoutineWait.EndOfFrame;
                    return;
                case Routine other:
                    r.Wait = RoutineWait.Routine;
                    r.WaitFor = other;
                    return;
                default:
                    r.Wait = RoutineWait.NextFrame;
                    r.WaitFrame = engine.Clock.FrameCount;
                    return;
            }
        }
    }
}
