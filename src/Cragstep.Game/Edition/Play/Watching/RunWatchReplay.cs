using Cragstep.Edition.Play.Replay;

namespace Cragstep.Edition.Play.Watching;

/// <summary>Re-simulates a tape on its map for watching.</summary>
public static class RunWatchReplay
{
    /// <summary>The run of <paramref name="tape"/> on <paramref name="mapText"/>, ready to watch; false with why it cannot be shown.</summary>
    public static bool TryReplay(string mapText, RunTape tape, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RunWatch? watch, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? reason)
    {
        ArgumentNullException.ThrowIfNull(mapText);
        ArgumentNullException.ThrowIfNull(tape);
        watch = null;
        if (!Resimulator.TryCreate(mapText, out var resimulator, out reason))
        {
            return false;
        }

        using (resimulator)
        {
            var result = resimulator.Replay(tape);
            if (!result.Replayed)
            {
                reason = result.Refusal!;
                return false;
            }

            watch = new RunWatch(result);
            return true;
        }
    }
}
