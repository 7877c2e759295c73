using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;

namespace Cragstep.Edition.Play.Watching;

/// <summary>
/// A replayed run as it is watched: the play head over its re-simulated poses, paused or moving at a chosen speed,
/// and the run's timer and checkpoint splits at the step shown, as play showed them. The tape is re-simulated once
/// and every step's pose kept, so a seek anywhere lands on that step's pose at once, the same pose however it is
/// reached.
/// </summary>
public sealed class RunWatch
{
    /// <summary>The speeds the watcher offers, slowest first.</summary>
    public static readonly float[] Speeds = [0.5f, 1f, 2f];

    private readonly ReplayResult _result;
    private double _step;

    /// <summary>Watches <paramref name="result"/>; throws when it was not replayed.</summary>
    public RunWatch(ReplayResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!result.Replayed || result.Poses.Count == 0)
        {
            throw new ArgumentException($"A run that was not replayed cannot be watched: {result.Refusal}.", nameof(result));
        }

        _result = result;
    }

    /// <summary>The re-simulation being watched.</summary>
    public ReplayResult Result => _result;

    /// <summary>The last step there is a pose for.</summary>
    public int LastStep => _result.Poses.Count - 1;

    /// <summary>The step whose pose is shown now: pose 0 is the start, pose n the pose after step n − 1 ran.</summary>
    public int Step => (int)Math.Floor(_step);

    /// <summary>The pose shown now, exactly as the re-simulation left the player after that step.</summary>
    public GhostPose Pose => _result.Poses[Step];

    /// <summary>Seconds of the tape from its first step to the step shown.</summary>
    public float Seconds => Step * _result.FixedStep;

    /// <summary>Seconds of the whole tape.</summary>
    public float Duration => LastStep * _result.FixedStep;

    /// <summary>Where the play head is along the tape, 0 to 1.</summary>
    public float Fraction => LastStep == 0 ? 1f : (float)Step / LastStep;

    public bool Paused { get; set; }

    /// <summary>How many tape seconds pass in a second of watching (one of <see cref="Speeds"/>).</summary>
    public float Speed { get; private set; } = 1f;

    /// <summary>At the last pose: watching stands still there until the play head is moved.</summary>
    public bool AtEnd => Step >= LastStep;

    public void SetSpeed(float speed)
    {
        if (!Speeds.Contains(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"The speeds are {string.Join(", ", Speeds)}.");
        }

        Speed = speed;
    }

    /// <summary>Moves the play head on by <paramref name="seconds"/> of watching; it stops at the last pose.</summary>
    public void Advance(float seconds)
    {
        if (Paused || !(seconds > 0f))
        {
            return;
        }

        _step = Math.Min(_step + (seconds * Speed / _result.FixedStep), LastStep);
    }

    /// <summary>Puts the play head on step <paramref name="step"/> (clamped to the tape).</summary>
    public void SeekStep(int step) => _step = Math.Clamp(step, 0, LastStep);

    /// <summary>Puts the play head at <paramref name="seconds"/> into the tape.</summary>
    public void SeekSeconds(float seconds) => SeekStep((int)MathF.Round(seconds / _result.FixedStep));

    /// <summary>Puts the play head at a place along the time bar, 0 to 1.</summary>
    public void SeekFraction(float fraction) => SeekStep((int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * LastStep));

    /// <summary>
    /// The run timer at the step shown, in seconds, as play showed it: 0 until the first step with an input, then
    /// every step counted, and from the finish on the official time.
    /// </summary>
    public double TimerSeconds
    {
        get
        {
            if (_result.Finished && _result.OfficialMilliseconds is { } ms && Step > _result.FinishStep)
            {
                return ms / 1000.0;
            }

            return _result.TimerStartStep < 0 || Step <= _result.TimerStartStep ? 0.0 : StepsSeconds(Step - _result.TimerStartStep);
        }
    }

    // Whole steps of the timer as the play timer counts them.
    private double StepsSeconds(int steps) => OfficialTime.Milliseconds(steps, 0f, _result.FixedStep) / 1000.0;

    /// <summary>The checkpoints reached by the step shown.</summary>
    public int CheckpointsReached
    {
        get
        {
            int n = 0;
            while (n < _result.CheckpointSteps.Count && _result.CheckpointSteps[n] < Step)
            {
                n++;
            }

            return n;
        }
    }

    /// <summary>The run's time at checkpoint <paramref name="index"/> in centiseconds, as play took it there.</summary>
    public long SplitCentiseconds(int index)
    {
        int at = _result.CheckpointSteps[index];
        int start = Math.Max(_result.TimerStartStep, 0);
        return RunTime.Centiseconds(StepsSeconds(at + 1 - start));
    }

    /// <summary>The step checkpoint <paramref name="index"/> was reached in.</summary>
    public int CheckpointStep(int index) => _result.CheckpointSteps[index];
}
