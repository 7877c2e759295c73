using Cragstep.Edition.Play.Replay;

namespace Cragstep.Edition.Play;

/// <summary>Where a run's timer stands.</summary>
public enum RunTimerState
{
    /// <summary>The level is not ready: nothing counts yet.</summary>
    Waiting,

    /// <summary>Reads 0 and starts with the player's first move, jump or run.</summary>
    Armed,

    Running,

    /// <summary>The run ended; the reading stays until the timer is armed again.</summary>
    Stopped,
}

/// <summary>
/// A run's clock. It counts the fixed steps of play from the first one whose input had a move, run or jump, and a
/// finished run ends at the part of its last step where the finish was entered: the official time depends on the
/// steps alone, so the same inputs take the same time at every frame rate, and a replay gets it too.
/// </summary>
public sealed class RunTimer
{
    public RunTimerState State { get; private set; }

    /// <summary>Seconds of the run so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Fixed steps counted since the run started (by <see cref="StepStarted"/>).</summary>
    public long Steps { get; private set; }

    /// <summary>The official time of a run stopped by <see cref="StopInStep"/>, in milliseconds; null otherwise.</summary>
    public long? Milliseconds { get; private set; }

    public bool IsRunning => State == RunTimerState.Running;

    /// <summary>Back to 0, waiting for the first input.</summary>
    public void Arm() => Reset(RunTimerState.Armed);

    /// <summary>Back to 0 and not waiting for input (a level that is not loaded, a run abandoned).</summary>
    public void Disarm() => Reset(RunTimerState.Waiting);

    /// <summary>
    /// A fixed step of play begins, on an input with or without <paramref name="intent"/>: the step that first
    /// shows one starts the run, and every step of a run counts. True when this step started it.
    /// </summary>
    public bool StepStarted(bool intent, float fixedStep)
    {
        bool started = false;
        if (State == RunTimerState.Armed && intent)
        {
            State = RunTimerState.Running;
            Steps = 0;
            started = true;
        }

        if (State == RunTimerState.Running)
        {
            Steps++;
            Elapsed = OfficialTime.Milliseconds(Steps, 0f, fixedStep) / 1000.0;
        }

        return started;
    }

    /// <summary>
    /// Ends the run in the step going now, <paramref name="fraction"/> of the way through it (where the finish was
    /// entered): the official time is the steps before it plus that part. False when no run was going.
    /// </summary>
    public bool StopInStep(float fraction, float fixedStep)
    {
        if (State != RunTimerState.Running)
        {
            return false;
        }

        long ms = OfficialTime.Milliseconds(Math.Max(Steps - 1, 0), fraction, fixedStep);
        Milliseconds = ms;
        Elapsed = ms / 1000.0;
        State = RunTimerState.Stopped;
        return true;
    }

    /// <summary>Ends the run where it stands (a fail); false when no run was going.</summary>
    public bool Stop()
    {
        if (State != RunTimerState.Running)
        {
            return false;
        }

        State = RunTimerState.Stopped;
        return true;
    }

    private void Reset(RunTimerState state)
    {
        State = state;
        Elapsed = 0;
        Steps = 0;
        Milliseconds = null;
    }
}
