using System.Numerics;
using Kiln.Input;

namespace Cragstep.Edition.Input;

/// <summary>
/// What the first gamepad asks of the player this frame, read from the engine's input snapshot: the sticks past their
/// dead zones, and the buttons of play and building by what they do, as the player bound them.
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

    public static bool Jump => KeyBindings.PadHeld(BindingIds.Jump);

    public static bool Run => KeyBindings.PadHeld(BindingIds.Run);

    public static bool FlyUp => KeyBindings.PadHeld(BindingIds.FlyUp);

    public static bool FlyDown => KeyBindings.PadHeld(BindingIds.FlyDown);

    public static bool Place => KeyBindings.PadHeld(BindingIds.Place);

    public static bool Break => KeyBindings.PadHeld(BindingIds.Break);

    /// <summary>−1 for a fast turn left pressed this frame, +1 for one right, else 0.</summary>
    public static int TurnStep => Step(BindingIds.TurnLeft, BindingIds.TurnRight);

    /// <summary>−1 for the previous block pressed this frame, +1 for the next, else 0.</summary>
    public static int BlockStep => Step(BindingIds.PreviousBlock, BindingIds.NextBlock);

    public static bool PausePressed => KeyBindings.PadPressed(BindingIds.Pause);

    public static bool BuildPausePressed => KeyBindings.PadPressed(BindingIds.BuildPause);

    public static bool CheckpointPressed => KeyBindings.PadPressed(BindingIds.BackToCheckpoint);

    public static bool RestartPressed => KeyBindings.PadPressed(BindingIds.Restart);

    /// <summary>B steps back out of the menus; it is the menus' key, not a binding.</summary>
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

    private static int Step(string back, string forward) =>
        (KeyBindings.PadPressed(forward) ? 1 : 0) - (KeyBindings.PadPressed(back) ? 1 : 0);
}
