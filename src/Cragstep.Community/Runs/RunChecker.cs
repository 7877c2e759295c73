using System.Globalization;
using Cragstep.Community.Data;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;

namespace Cragstep.Community.Runs;

/// <summary>
/// Decides a run by replaying its tape with the game's own re-simulation: only the replay says whether it finished
/// and in what time. Maps are loaded once per level version and kept (the most recently used few).
/// </summary>
public sealed class RunChecker : IDisposable
{
    public const int KeptMaps = 16;

    private readonly Dictionary<(long Level, long Version), Resimulator> _maps = [];
    private readonly LinkedList<(long Level, long Version)> _recent = new();
    private readonly Lock _gate = new();
    private readonly string _gameVersion = typeof(Resimulator).Assembly.GetName().Version?.ToString() ?? "server";

    /// <summary>The simulation this service replays with.</summary>
    public static long CurrentVersion => SimulationVersion.Current;

    public bool HasMap(long levelId, long version)
    {
        lock (_gate)
        {
            return _maps.ContainsKey((levelId, version));
        }
    }

    /// <summary>
    /// The outcome of a run. A queued run is replayed under this simulation and compared with its claim; a ranked
    /// run checked by an older simulation is re-validated, its replay's time and hash replacing the stored ones.
    /// </summary>
    public RunOutcome Check(RunRow run, string? mapText)
    {
        bool revalidate = run.State == RunStates.Ranked;
        if (!RunTape.TryRead(run.Tape, out var tape, out string? unreadable))
        {
            return new RunOutcome(RunStates.Refused, $"the tape cannot be read: {unreadable}", null, null, null, CurrentVersion);
        }

        lock (_gate)
        {
            if (MapOf(run, mapText, out string? unplayable) is not { } simulation)
            {
                return new RunOutcome(RunStates.Refused, $"the level's map cannot be played: {unplayable}", null, null, null, CurrentVersion);
            }

            if (!string.Equals(tape.Fingerprint, simulation.Fingerprint, StringComparison.Ordinal))
            {
                return new RunOutcome(RunStates.WrongMap, "the tape was recorded on another map than this level version's", null, null, null, CurrentVersion);
            }

            // Re-validation is the one caller that may replay a tape of an older simulation.
            var result = revalidate ? simulation.Revalidate(tape) : simulation.Replay(tape);
            return Decide(run, result, revalidate);
        }
    }

    private RunOutcome Decide(RunRow run, ReplayResult result, bool revalidate)
    {
        if (result.Refusal is { } refusal)
        {
            return new RunOutcome(revalidate ? RunStates.Unranked : RunStates.Refused, refusal, null, null, null, CurrentVersion);
        }

        string hash = Hash(result.PoseHash);
        if (!result.Finished || result.OfficialMilliseconds is not { } ms)
        {
            string stopped = $"the server's replay stopped after {result.Poses.Count - 1} steps without reaching the finish";
            return new RunOutcome(revalidate ? RunStates.Unranked : RunStates.NotFinished, stopped, null, hash, null, CurrentVersion);
        }

        if (!revalidate && (ms != run.ClaimedTimeMs || !string.Equals(hash, run.ClaimedPoseHash, StringComparison.Ordinal)))
        {
            string what = ms != run.ClaimedTimeMs
                ? string.Create(CultureInfo.InvariantCulture, $"the server's replay took {ms} ms, not the {run.ClaimedTimeMs} ms claimed")
                : $"the server's replay went through other poses (hash {hash}, not {run.ClaimedPoseHash})";
            return new RunOutcome(RunStates.Divergent, what, ms, hash, null, CurrentVersion);
        }

        byte[]? ghost = result.ToGhost(_gameVersion) is { } g ? GhostFile.Write(g) : null;
        return new RunOutcome(RunStates.Ranked, null, ms, hash, ghost, CurrentVersion);
    }

    public static string Hash(ulong poseHash) => poseHash.ToString("x16", CultureInfo.InvariantCulture);

    private Resimulator? MapOf(RunRow run, string? mapText, out string? unplayable)
    {
        unplayable = null;
        var key = (run.LevelId, run.Version);
        if (_maps.TryGetValue(key, out var kept))
        {
            _recent.Remove(key);
            _recent.AddFirst(key);
            return kept;
        }

        if (!Resimulator.TryCreate(mapText ?? throw new InvalidOperationException("The map is not loaded yet; pass its text."), out var loaded, out unplayable))
        {
            return null;
        }

        _maps[key] = loaded;
        _recent.AddFirst(key);
        if (_recent.Count > KeptMaps)
        {
            var oldest = _recent.Last!.Value;
            _recent.RemoveLast();
            _maps.Remove(oldest, out var gone);
            gone?.Dispose();
        }

        return loaded;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var map in _maps.Values)
            {
                map.Dispose();
            }

            _maps.Clear();
            _recent.Clear();
        }
    }
}
