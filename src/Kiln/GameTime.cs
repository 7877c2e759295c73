namespace Kiln;

/// <summary>Static view of the running engine's clock, as game code reads it.</summary>
public static class GameTime
{
    private static GameClock Clock => Engine.Current?.Clock ?? Idle;
    private static readonly GameClock Idle = new();

    /// <summary>Seconds of this frame; inside a fixed step, the fixed delta.</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.FrameDelta;

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    /// <summary>Game time in seconds since the engine started.</summary>
    public static float Time => (float)Clock.Time;

    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;

    public static long FrameCount => Clock.FrameCount;

    /// <summary>The frame rate the game asks of the host; -1 leaves it to the host.</summary>
    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
