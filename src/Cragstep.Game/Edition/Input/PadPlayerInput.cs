using System.Numerics;
using Cragstep.Edition.Menus;
using Kiln;
using navkit;

namespace Cragstep.Edition.Input;

/// <summary>
/// The gamepad for the player. The right stick looks in every mode; in passing mode without the touch controls the
/// left stick, A and the run buttons join the keys in the movement's own input (it runs after the movement has read
/// the keys, and the stronger of the two wins), and the bumpers turn fast. Where the player reads the on-screen
/// controls (building, touch mode) the desktop input presses those for the pad as it does for the keys.
/// </summary>
public sealed class PadPlayerInput : Component
{
    public FP_Input? Input;

    public FP_Controller? Movement;

    public FP_CameraLook? Look;

    public FP_FastTurn? FastTurn;

    public FP_EditController? Editor;

    public DesktopPlayerInput? Desktop;

    private bool Building => Editor is { IsActiveAndEnabled: true };

    protected override void Update()
    {
        if (Desktop is { Playing: false } || !Kiln.Input.CurrentInput.Pad.Connected)
        {
            return;
        }

        GameSettings.EnsureLoaded();
        LookAround();
        if (Building)
        {
            return;
        }

        if (Input is { UseMobileInput: false } && Movement is { IsActiveAndEnabled: true, canControl: true } movement)
        {
            var move = PadControls.Move;
            movement.inputX = Stronger(movement.inputX, move.X);
            movement.inputZ = Stronger(movement.inputZ, move.Y);
            movement.run |= PadControls.Run;
            movement.jump |= PadControls.Jump;
            movement.padDriven |= move != System.Numerics.Vector2.Zero || PadControls.Run || PadControls.Jump;
        }

        switch (PadControls.TurnStep)
        {
            case < 0:
                FastTurn?.LeftTurn();
                break;
            case > 0:
                FastTurn?.RightTurn();
                break;
        }
    }

    private void LookAround()
    {
        var look = PadControls.Look;
        if (look == Vector2.Zero || Look is not { } camera || Movement is { canControl: false })
        {
            return;
        }

        float degrees = PadSettings.LookDegreesPerSecond * PadSettings.LookSensitivity * GameTime.DeltaTime;
        Transform.Rotate(Vector3.UnitY, look.X * degrees, Space.Self);
        camera.rotationY = Math.Clamp(camera.rotationY + (look.Y * degrees), camera.minimumY, camera.maximumY);
        if (camera.PlayerHead is { } head)
        {
            head.LocalEulerAngles = new Vector3(-camera.rotationY, head.LocalEulerAngles.Y, 0f);
        }
    }

    private static float Stronger(float keys, float pad) => MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys;
}
