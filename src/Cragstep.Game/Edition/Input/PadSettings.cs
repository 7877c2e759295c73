namespace Cragstep.Edition.Input;

/// <summary>
/// The gamepad's tuning, defaults in this one place; the settings screen changes these and they take effect at once.
/// </summary>
public static class PadSettings
{
    public const float DefaultMoveDeadZone = 0.2f;
    public const float DefaultLookDeadZone = 0.15f;
    public const float DefaultLookSensitivity = 1f;
    public const bool DefaultInvertLook = false;

    /// <summary>Degrees a second the view turns with the right stick fully over, at sensitivity 1.</summary>
    public const float LookDegreesPerSecond = 160f;

    internal static void ResetStatics() => Reset();

    /// <summary>Left-stick tilt below this is drift and moves nothing; above it the tilt is rescaled to start at 0.</summary>
    public static float MoveDeadZone { get; set; } = DefaultMoveDeadZone;

    public static float LookDeadZone { get; set; } = DefaultLookDeadZone;

    /// <summary>Multiplies the right stick's turning speed.</summary>
    public static float LookSensitivity { get; set; } = DefaultLookSensitivity;

    /// <summary>Stick up looks down when set.</summary>
    public static bool InvertLook { get; set; } = DefaultInvertLook;

    public static void Reset()
    {
        MoveDeadZone = DefaultMoveDeadZone;
        LookDeadZone = DefaultLookDeadZone;
        LookSensitivity = DefaultLookSensitivity;
        InvertLook = DefaultInvertLook;
    }
}
