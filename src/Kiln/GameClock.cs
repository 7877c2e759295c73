namespace Kiln;

/// <summary>The engine's time: handed in by the host each frame, never read from a clock here.</summary>
public sealed class GameClock
{
    /// <summary>The longest frame delta the game sees; longer frames are slowed down.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public float FrameDelta { get; internal set; }
    /// <summary>Seconds of a fixed step unless a game sets another.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public double Time { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    public int TargetFrameRate { get; set; } = -1;
}
