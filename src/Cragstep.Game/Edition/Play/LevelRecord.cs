using System.Text.Json.Nodes;

namespace Cragstep.Edition.Play;

/// <summary>
/// What the game remembers of one level: its map's fingerprint, attempts, fails, completions and the best run.
/// Keys this version does not know are carried along untouched, so a newer game's data survives an older one.
/// </summary>
public sealed class LevelRecord
{
    /// <summary>The hash of the map the counts and the best run belong to.</summary>
    public string Fingerprint { get; internal set; } = "";

    public int Attempts { get; internal set; }

    public int Fails { get; internal set; }

    public int Completions { get; internal set; }

    /// <summary>The fastest completion on the map of <see cref="Fingerprint"/>; absent until there is one.</summary>
    public BestRun? Best { get; internal set; }

    /// <summary>A level counts as passed once it has been completed.</summary>
    public bool Passed => Completions > 0;

    internal JsonObject Extra { get; set; } = [];

    public void BeginAttempt() => Attempts = Increment(Attempts);

    public void AddFail() => Fails = Increment(Fails);

    /// <summary>Counts a completion in <paramref name="centiseconds"/>; the best run is replaced only by a faster one.</summary>
    public RunResult Complete(long centiseconds) => CompleteInMilliseconds(centiseconds * 10);

    /// <summary>Counts a completion in the official time of <paramref name="milliseconds"/>; the best is replaced only by a faster one.</summary>
    public RunResult CompleteInMilliseconds(long milliseconds)
    {
        Completions = Increment(Completions);
        var previous = Best;
        bool newBest = previous is null || milliseconds < previous.Milliseconds;
        if (newBest)
        {
            Best = new BestRun { Milliseconds = milliseconds };
        }

        return new RunResult(milliseconds / 10, previous?.Centiseconds, newBest) { Milliseconds = milliseconds };
    }

    /// <summary>Makes the record the one of the map with <paramref name="fingerprint"/>: a changed map keeps its counts, not its best run.</summary>
    internal void Adopt(string fingerprint)
    {
        if (Fingerprint == fingerprint)
        {
            return;
        }

        Fingerprint = fingerprint;
        Best = null;
    }

    private static int Increment(int count) => count == int.MaxValue ? count : count + 1;
}

/// <summary>The fastest run on a map. Its extra keys travel with it, and go with it when the map changes.</summary>
public sealed class BestRun
{
    /// <summary>The official time to the millisecond (a best stored in centiseconds reads as ten times as many).</summary>
    public long Milliseconds { get; internal set; }

    /// <summary>The time as shown, in whole centiseconds.</summary>
    public long Centiseconds
    {
        get => Milliseconds / 10;
        internal set => Milliseconds = value * 10;
    }

    internal JsonObject Extra { get; set; } = [];
}

/// <summary>How a completed run compares: its time, the best before it (if any) and whether it is the new best.</summary>
public readonly record struct RunResult(long Centiseconds, long? PreviousBest, bool NewBest)
{
    /// <summary>The official time of the run to the millisecond.</summary>
    public long Milliseconds { get; init; } = Centiseconds * 10;

    /// <summary>The best after this run.</summary>
    public long Best => NewBest ? Centiseconds : PreviousBest!.Value;

    /// <summary>This run's time minus the best before it; absent on a first completion.</summary>
    public long? Difference => PreviousBest is { } old ? Centiseconds - old : null;
}
