namespace Cragstep.Edition.Play.Ghosts;

/// <summary>
/// The poses of the run going now, in a buffer made once for the longest run a ghost may hold, so recording
/// costs nothing per step. A run that outlasts it stops recording and cannot become a ghost.
/// </summary>
public sealed class GhostRecorder
{
    private readonly GhostPose[] _poses;

    public GhostRecorder(int capacity = GhostFile.MaxPoses) => _poses = new GhostPose[capacity];

    public int Count { get; private set; }

    /// <summary>The run went on past the buffer.</summary>
    public bool Overflowed { get; private set; }

    public ReadOnlySpan<GhostPose> Poses => _poses.AsSpan(0, Count);

    /// <summary>Starts a run at <paramref name="start"/>.</summary>
    public void Begin(GhostPose start)
    {
        Count = 0;
        Overflowed = false;
        Add(start);
    }

    public void Add(GhostPose pose)
    {
        if (Count == _poses.Length)
        {
            Overflowed = true;
            return;
        }

        _poses[Count++] = pose;
    }
}
