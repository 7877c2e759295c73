using Cragstep.Edition.Play.Ghosts;

namespace Cragstep.Edition.Play.Replay;

/// <summary>
/// What replaying a tape gave: whether it was replayed at all (<see cref="Refusal"/>), whether it reached the finish
/// and in what official time, the steps it reached checkpoints at, every pose, and a hash of the poses that two
/// replays of the same tape under the same rules always share.
/// </summary>
public sealed class ReplayResult
{
    internal ReplayResult(string refusal)
    {
        Refusal = refusal;
        Poses = [];
        CheckpointSteps = [];
    }

    internal ReplayResult(bool finished, long? officialMilliseconds, int finishStep, int timerStartStep, int[] checkpointSteps, GhostPose[] poses, ulong poseHash, string fingerprint, float fixedStep)
    {
        Finished = finished;
        OfficialMilliseconds = officialMilliseconds;
        FinishStep = finishStep;
        TimerStartStep = timerStartStep;
        CheckpointSteps = checkpointSteps;
        Poses = poses;
        PoseHash = poseHash;
        Fingerprint = fingerprint;
        FixedStep = fixedStep;
    }

    /// <summary>Why the tape was not replayed (another map or simulation version, inputs that do not hold up); null when it was.</summary>
    public string? Refusal { get; }

    /// <summary>The tape was replayed to its end (finished or not).</summary>
    public bool Replayed => Refusal is null;

    /// <summary>The run reached a finish block.</summary>
    public bool Finished { get; }

    /// <summary>The official time from the timer's first step to the moment the finish was entered, in whole milliseconds; null unless finished.</summary>
    public long? OfficialMilliseconds { get; }

    /// <summary>The 0-based step in which the finish was entered, or −1.</summary>
    public int FinishStep { get; }

    /// <summary>The step the run timer started at (the first with a move, run or jump), or −1.</summary>
    public int TimerStartStep { get; }

    /// <summary>The steps at which the run reached each checkpoint for the first time, in order.</summary>
    public IReadOnlyList<int> CheckpointSteps { get; }

    /// <summary>Pose 0 at the start, then the pose after every step run: what a ghost is made of.</summary>
    public IReadOnlyList<GhostPose> Poses { get; }

    /// <summary>A 64-bit hash of every step's position and heading bits: equal hashes, equal runs.</summary>
    public ulong PoseHash { get; }

    /// <summary>The map's fingerprint the run was on.</summary>
    public string Fingerprint { get; } = "";

    /// <summary>Seconds of one fixed step.</summary>
    public float FixedStep { get; }

    /// <summary>The finished run as a ghost (from the timer's start to the finish); null when it did not finish.</summary>
    public GhostRun? ToGhost(string gameVersion)
    {
        if (!Finished || OfficialMilliseconds is not { } ms || Fingerprint.Length == 0)
        {
            return null;
        }

        int first = Math.Max(TimerStartStep, 0);
        int count = Math.Min(FinishStep + 2 - first, GhostFile.MaxPoses);
        if (count <= 0)
        {
            return null;
        }

        var poses = new GhostPose[count];
        for (int i = 0; i < count; i++)
        {
            poses[i] = Poses[first + i];
        }

        return new GhostRun { Fingerprint = Fingerprint, GameVersion = gameVersion, FixedStep = FixedStep, Centiseconds = ms / 10, Poses = poses };
    }
}
