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
    // The running step, and the routines it is nested in (made only when one nests).
    internal IEnumerator Top;
    internal Stack<IEnumerator>? Parents;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Top = body;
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
