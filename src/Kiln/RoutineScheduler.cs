using System.Collections;

namespace Kiln;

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
    private List<Routine> _endOfFrame = [];
    private List<Routine> _endOfFrameRunning = [];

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
            owner.RoutinesRunning++;
        }

        return routine;
    }

    public void StopAll(Component owner)
    {
        // Destroying or deactivating a scene asks this of every component: most have no routine.
        if (owner.RoutinesRunning == 0)
        {
            return;
        }

        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsFinished = true;
            }
        }
    }

    /// <summary>Resumes routines waiting for the next frame or for seconds of game time, and drops finished ones.</summary>
    public void RunFrameWaits()
    {
        long frame = engine.Clock.FrameCount;
        double now = engine.Clock.Time;
        int count = _routines.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsFinished)
            {
                bool due = r.Wait switch
                {
                    RoutineWait.NextFrame => frame > r.WaitFrame,
                    RoutineWait.Seconds => now >= r.WaitUntil - WaitTolerance && frame > r.WaitFrame,
                    RoutineWait.Routine => r.WaitFor!.IsFinished,
                    _ => false,
                };

                // Deactivation and destruction stop routines themselves; this catches an object whose destroy is pending.
                if (due)
                {
                    if (OwnerLive(r))
                    {
                        Step(r);
                    }
                    else
                    {
                        r.IsFinished = true;
                    }
                }
            }

            if (r.IsFinished)
            {
                r.Owner.RoutinesRunning--;
            }
            else
            {
                if (kept != i)
                {
                    _routines[kept] = r;
                }

                kept++;
            }
        }

        // Routines started by the steps above were appended after the ones looked at.
        int added = _routines.Count - count;
        for (int j = 0; j < added; j++)
        {
            _routines[kept + j] = _routines[count + j];
        }

        _routines.RemoveRange(kept + added, _routines.Count - (kept + added));
    }

    /// <summary>Resumes routines waiting for the end of the frame (after drawing).</summary>
    public void RunEndOfFrame()
    {
        // Swapped first: a routine that waits for the end of the frame again resumes at the next one.
        (_endOfFrameRunning, _endOfFrame) = (_endOfFrame, _endOfFrameRunning);
        foreach (var r in _endOfFrameRunning)
        {
            if (r.IsFinished || r.Wait != RoutineWait.EndOfFrame)
            {
                continue;
            }

            if (OwnerLive(r))
            {
                Step(r);
            }
            else
            {
                r.IsFinished = true;
            }
        }

        _endOfFrameRunning.Clear();
    }

    private static bool OwnerLive(Routine r) => r.Owner.IsAlive && r.Owner.SceneObject.ActiveInHierarchy;

    private void Step(Routine r)
    {
        while (!r.IsFinished)
        {
            var top = r.Top;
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
                if (r.Parents is not { Count: > 0 } parents)
                {
                    r.IsFinished = true;
                    return;
                }

                r.Top = parents.Pop();
                continue; // The parent resumes at once.
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    (r.Parents ??= new Stack<IEnumerator>()).Push(top);
                    r.Top = nested;
                    continue;
                case WaitSeconds wait:
                    r.Wait = RoutineWait.Seconds;
                    r.WaitUntil = engine.Clock.Time + wait.Seconds;
                    r.WaitFrame = engine.Clock.FrameCount;
                    return;
                case WaitEndOfFrame:
                    r.Wait = RoutineWait.EndOfFrame;
                    _endOfFrame.Add(r);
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
