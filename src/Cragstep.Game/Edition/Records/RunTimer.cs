namespace Cragstep.Edition;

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
/// A run's clock. It adds the game time of the frames whose physics steps the player moved under, so a route
/// takes the same time at any frame rate, give or take the one frame in which the finish is seen.
/// </summary>
public sealed class RunTimer
{
    // Input sampled in a frame drives the fixed steps of the next one: a frame counts when the previous one was playing.
    private bool _playedLastFrame;
    private long _lastCountedFrame = -1;

    public RunTimerState State { get; private set; }

    /// <summary>Seconds of the run so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Fixed steps counted since the run started (by <see cref="StepStarted"/>).</summary>
    public long Steps { get; private set; }

    /// <summary>The official time of a run stopped by <see cref="StopInStep"/>, in milliseconds; null otherwise.</summary>
    public long? Milliseconds { get; private set; }

    public bool IsRunning => State == RunTimerState.Running;

    /// <summary>Back to 0, waiting for the first input.</summary>
    public void Arm()
    {
        State = RunTimerState.Armed;
        Elapsed = 0;
        Steps = 0;
        Milliseconds = null;
        _playedLastFrame = false;
    }

    /// <summary>Back to 0 and not waiting for input (a level that is not loaded, a run abandoned).</summary>
    public void Disarm()
    {
        State = RunTimerState.Waiting;
        Elapsed = 0;
        Steps = 0;
        Milliseconds = null;
        _playedLastFrame = false;
    }

    /// <summary>Once a frame: counts the frame if the player moved under the timer; true when this frame's input started it.</summary>
    /// <param name="playing">The player can move now (the play screen is up and movement is on).</param>
    /// <param name="intent">The player gives a move, jump or run input this frame.</param>
    public bool Tick(bool playing, bool intent, float deltaTime, long frame)
    {
        Count(deltaTime, frame);
        _playedLastFrame = playing;
        if (State != RunTimerState.Armed || !playing || !intent)
        {
            return false;
        }

        State = RunTimerState.Running;
        _lastCountedFrame = frame;
        return true;
    }

    /// <summary>Ends the run in this frame, which counts if the player was moving in it; false when no run was going.</summary>
    public bool Stop(float deltaTime, long frame)
    {
        if (State != RunTimerState.Running)
        {
            return false;
        }

        Count(deltaTime, frame);
        State = RunTimerState.Stopped;
        return true;
    }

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

    private void Count(float deltaTime, long frame)
    {
        if (State != RunTimerState.Running || !_playedLastFrame || frame == _lastCountedFrame)
        {
            return;
        }

        Elapsed += deltaTime;
        _lastCountedFrame = frame;
    }
}
