using Cragstep.Edition.Play.Replay;

namespace Cragstep.Edition.Play.Watching;

/// <summary>
/// A run to watch: the tape, the map text it was run on, the title over the view, and the scene to go back to when
/// the watcher is left. <see cref="LightNumber"/> lights it as that built-in level (0: daylight);
/// <see cref="ReferenceSplits"/>, when given, are the checkpoint splits (centiseconds) the run's are set against.
/// <see cref="Replay"/> is the tape's re-simulation on the map when it was made already, off the frame; without it the
/// watch screen re-simulates the tape itself.
/// </summary>
public sealed record WatchRequest(string MapText, RunTape Tape, string Title, string ReturnScene)
{
    public int LightNumber { get; init; }

    public IReadOnlyList<long>? ReferenceSplits { get; init; }

    public ReplayResult? Replay { get; init; }
}
