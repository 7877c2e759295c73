/*
 * Turns a creator's tape into an official time by replaying it on the package's map. Check first
 * lets Tapes.Read reject unreadable bytes and other simulation versions, then compares
 * fingerprints, and only then builds a simulation and runs it. Each refusal leaves as an
 * ApiProblem, so a returned VerifiedRun means the replay reached the finish.
 */
using Cragstep.Community.Api;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Replay;

namespace Cragstep.Community.Levels;

/// <summary>The creator's tape replayed with the game's own re-simulation on the map being published.</summary>
public sealed class ReplayCreatorRunCheck : ICreatorRunCheck
{
    public VerifiedRun Check(string mapText, byte[] tape)
    {
        var run = Tapes.Read(tape);
        if (!string.Equals(run.Fingerprint, MapFingerprint.Of(mapText), StringComparison.Ordinal))
        {
            throw ApiProblem.Unprocessable("tape_wrong_map", "The tape is of another map", "The creator's tape was recorded on another map than the package's: record a run on the level as saved.");
        }

        if (!Resimulator.TryCreate(mapText, out var simulation, out string? unplayable))
        {
            throw ApiProblem.Unprocessable("package_refused", "The package was refused", $"The level's map cannot be played: {unplayable}", new Dictionary<string, object?> { ["reason"] = "package_bad_map" });
        }

        ReplayResult result;
        using (simulation)
        {
            result = simulation.Replay(run);
        }

        if (result.Refusal is { } refusal)
        {
            throw ApiProblem.Unprocessable("tape_unreadable", "The tape cannot be replayed", $"The server cannot replay the tape: {refusal}.");
        }

        // The pattern also turns away a finish without an official time, and binds ms for the
        // return. The message counts steps as poses less one: 301 poses read as 300 steps.
        if (!result.Finished || result.OfficialMilliseconds is not { } ms)
        {
            throw ApiProblem.Unprocessable(
                "tape_not_finished",
                "The run does not finish",
                $"The server replayed the creator's tape and it stopped after {result.Poses.Count - 1} steps without reaching the finish. Publish with a run that reaches it.");
        }

        // Tapes.Read let only the current version through, so this is also the version that
        // replayed the tape.
        return new VerifiedRun(ms, run.SimulationVersion);
    }
}
