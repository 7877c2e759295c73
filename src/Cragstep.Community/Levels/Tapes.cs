/*
 * Stands between raw tape bytes and the replay: Read returns a tape only when its size, format and
 * simulation version all pass, and otherwise throws an ApiProblem.
 */
using Cragstep.Community.Api;
using Cragstep.Edition.Play.Replay;

namespace Cragstep.Community.Levels;

/// <summary>Tapes as they arrive: read by the game's own tape reader, and only of the simulation this server runs.</summary>
public static class Tapes
{
    public const long MaxBytes = RunTape.MaxBytes;

    public static RunTape Read(byte[] bytes)
    {
        // Checked before parsing, so oversized input never reaches the tape reader; exactly
        // MaxBytes still passes.
        if (bytes.LongLength > MaxBytes)
        {
            throw ApiProblem.TooLarge(MaxBytes);
        }

        if (!RunTape.TryRead(bytes, out var tape, out string? reason))
        {
            throw ApiProblem.Unprocessable("tape_unreadable", "That is not a tape", $"The tape cannot be read: {reason}.");
        }

        // Only an exact match passes: with Current at 7, tapes of 6 and of 8 are both refused.
        if (tape.SimulationVersion != SimulationVersion.Current)
        {
            throw ApiProblem.Unprocessable(
                "update_the_game",
                "Update the game",
                $"The run was recorded by the game's simulation version {tape.SimulationVersion}; this server replays version {SimulationVersion.Current}. Update the game.",
                new Dictionary<string, object?> { ["simulationVersion"] = (int)SimulationVersion.Current });
        }

        return tape;
    }
}
