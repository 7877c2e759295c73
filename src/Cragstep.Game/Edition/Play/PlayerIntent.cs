using System.Numerics;
using Kiln.Input;
using navkit;

namespace Cragstep.Edition.Play;

/// <summary>Whether the player asks to move, jump or run this frame, read from the same inputs the movement reads.</summary>
internal static class PlayerIntent
{
    public static bool Any(FP_Controller? movement)
    {
        if (movement is null || !movement.IsActiveAndEnabled || !movement.canControl)
        {
            return false;
        }

        if (movement.GetComponent<FP_Input>() is { UseMobileInput: true } touch)
        {
            // A stick let go while hidden (a finish reached with the finger on it) slides back when it shows again: that is no input.
            bool stick = touch.mobileInputs.moveJoystick is not FP_Joystick { pressed: false } && touch.MoveInput() != Vector3.Zero;
            return stick || touch.Run() || touch.Jump();
        }

        return CurrentInput.GetAxisRaw("Horizontal") != 0f || CurrentInput.GetAxisRaw("Vertical") != 0f
            || CurrentInput.GetKey(movement.runKey) || CurrentInput.GetKey(movement.jumpKey);
    }
}
