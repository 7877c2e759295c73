using System.Numerics;
using Kiln.Input;

namespace Cragstep.Edition;

/// <summary>
/// What the first gamepad asks of the player this frame, read from the engine's input snapshot: the sticks past their
/// dead zones, and the buttons of play and building by what they do.
/// </summary>
public static class PadControls
{
    /// <summary>Left stick past the move dead zone, rescaled so the tilt starts at 0 there; length at most 1.</summary>
    public static Vector2 Move => DeadZone(CurrentInput.Pad.LeftStick, PadSettings.MoveDeadZone);

    /// <summary>Right stick past the look dead zone, y up unless the look is inverted.</summary>
    public static Vector2 Look
    {
        get
        {
            var look = DeadZone(CurrentInput.Pad.RightStick, PadSettings.LookDeadZone);
            return PadSettings.InvertLook ? look with { Y = -look.Y } : look;
        }
    }

    public static bool Jump => CurrentInput.GetPadButton(PadButton.A);

    public static bool Run => CurrentInput.Pad.RightTrigger > PadState.TriggerPressed || CurrentInput.GetPadButton(PadButton.X);

    public static bool FlyUp => CurrentInput.GetPadButton(PadButton.A);

    public static bool FlyDown => CurrentInput.GetPadButton(PadButton.B);

    public static bool Place => CurrentInput.Pad.RightTrigger > PadState.TriggerPressed;

    public static bool Break => CurrentInput.Pad.LeftTrigger > PadState.TriggerPressed;

    /// <summary>−1 for the left bumper pressed this frame, +1 for the right, else 0.</summary>
    public static int BumperStep =>
        (CurrentInput.GetPadButtonDown(PadButton.RightBumper) ? 1 : 0) - (CurrentInput.GetPadButtonDown(PadButton.LeftBumper) ? 1 : 0);

    public static bool PausePressed => CurrentInput.GetPadButtonDown(PadButton.Start);

    public static bool RestartPressed => CurrentInput.GetPadButtonDown(PadButton.Back);

    public static bool BackPressed => CurrentInput.GetPadButtonDown(PadButton.B);

    /// <summary>A radial dead zone: nothing inside it, then the tilt rescaled from 0 at its edge to 1 at full.</summary>
    public static Vector2 DeadZone(Vector2 stick, float zone)
    {
        float length = stick.Length();
        if (!float.IsFinite(length) || length <= zone || zone >= 1f)
        {
            return Vector2.Zero;
        }

        float scaled = MathF.Min(1f, (length - zone) / (1f - zone));
        return stick / length * scaled;
    }
}
