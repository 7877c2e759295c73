using Kiln.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// Reads the first connected gamepad into the snapshot. It looks for one every frame, so a pad plugged in or
/// pulled out during play is picked up or let go of at the next frame.
/// </summary>
internal sealed class RaylibPad
{
    // The window library knows a handful of joystick slots; the first one with a pad in it is the player's.
    private const int Slots = 4;

    private static readonly (PadButton Kiln, GamepadButton Raylib)[] Buttons =
    [
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    private int _slot = -1;

    public void Read(PadState pad)
    {
        pad.Pressed.Clear();
        pad.Released.Clear();
        int slot = FindPad();
        if (slot != _slot)
        {
            Log.Info(slot < 0 ? "Gamepad disconnected." : $"Gamepad connected: {RL.GetGamepadName_(slot)}.");
            _slot = slot;
        }

        if (slot < 0)
        {
            pad.Connected = false;
            pad.Clear();
            return;
        }

        pad.Connected = true;
        foreach (var (button, raylibButton) in Buttons)
        {
            bool down = RL.IsGamepadButtonDown(slot, raylibButton);
            if (down)
            {
                pad.Press(button);
            }
            else
            {
                pad.Release(button);
            }
        }

        // The window library counts stick y down and rests triggers at −1.
        pad.LeftStick = new Vector2(RL.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
        pad.RightStick = new Vector2(RL.GetGamepadAxisMovement(slot, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(slot, GamepadAxis.RightY));
        bool analogTriggers = RL.GetGamepadAxisCount(slot) > (int)GamepadAxis.RightTrigger;
        pad.LeftTrigger = Trigger(slot, analogTriggers, GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger2);
        pad.RightTrigger = Trigger(slot, analogTriggers, GamepadAxis.RightTrigger, GamepadButton.RightTrigger2);
    }

    private static float Trigger(int slot, bool analog, GamepadAxis axis, GamepadButton digital)
    {
        float pull = analog ? (RL.GetGamepadAxisMovement(slot, axis) + 1f) * 0.5f : 0f;
        return RL.IsGamepadButtonDown(slot, digital) ? 1f : Math.Clamp(pull, 0f, 1f);
    }

    private static int FindPad()
    {
        for (int slot = 0; slot < Slots; slot++)
        {
            if (RL.IsGamepadAvailable(slot))
            {
                return slot;
            }
        }

        return -1;
    }
}
