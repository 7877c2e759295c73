namespace Cragstep.Edition.Play.Replay;

/// <summary>
/// A run's official time: whole fixed steps from the timer's first step, plus the part of the last step before the
/// finish was entered, in whole milliseconds. It depends on the steps alone, so it is the same at every frame rate.
/// </summary>
public static class OfficialTime
{
    /// <summary>
    /// Milliseconds of <paramref name="wholeSteps"/> steps and <paramref name="fraction"/> (0 to 1) of one more,
    /// cut to the millisecond below.
    /// </summary>
    public static long Milliseconds(long wholeSteps, float fraction, float fixedStep)
    {
        // The step in whole microseconds: 0.02f is not 0.02, and its error must not cut a millisecond off.
        long stepMicros = (long)Math.Round(fixedStep * 1_000_000.0);
        double micros = (wholeSteps * (double)stepMicros) + (Math.Clamp(fraction, 0f, 1f) * (double)stepMicros);
        long ms = (long)Math.Floor((micros / 1000.0) + 1e-9);
        return Math.Clamp(ms, 0, RunTime.MaxCentiseconds * 10);
    }
}
