using System.Numerics;

namespace Cragstep.Edition.Play.Ghosts;

/// <summary>Where the player was after one fixed step of a run: the capsule's centre and the body's heading in degrees.</summary>
public readonly record struct GhostPose(Vector3 Position, float Yaw);

/// <summary>
/// A recorded run: one pose at the timer's start and one after every fixed step it ran through, the time it
/// took, and what it belongs to (the map's fingerprint, the game version that played it, the fixed step).
/// </summary>
public sealed class GhostRun
{
    public required string Fingerprint { get; init; }

    public required string GameVersion { get; init; }

    /// <summary>Seconds per fixed step the run was recorded at: the poses are one step apart.</summary>
    public required float FixedStep { get; init; }

    public required long Centiseconds { get; init; }

    /// <summary>Pose 0 is the start; pose n the one after the run's n-th fixed step. Never empty.</summary>
    public required GhostPose[] Poses { get; init; }

    /// <summary>The pose shown <paramref name="step"/> fixed steps into a run: the last one once the run is over.</summary>
    public GhostPose At(int step) => Poses[Math.Clamp(step, 0, Poses.Length - 1)];
}
