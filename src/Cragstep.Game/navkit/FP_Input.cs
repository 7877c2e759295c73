using System.Numerics;
using Kiln;

namespace navkit;

/// <summary>
/// The single place the player's touch input is read from. When <see cref="UseMobileInput"/> is off the
/// movement and camera components read the keyboard and mouse themselves; these operations never look at it.
/// </summary>
public sealed class FP_Input : Component
{
    public bool UseMobileInput = true;

    public Inputs mobileInputs = new();

    /// <summary>−1, 0 or +1 from the down and up buttons, latched every frame.</summary>
    public int mYInput;

    public Vector3 MoveInput() =>
        Component.IsPresent(mobileInputs.moveJoystick) ? mobileInputs.moveJoystick!.MoveInput() : Vector3.Zero;

    /// <summary>The pixels the finger moved over the look pad during the last frame.</summary>
    public Vector2 LookInput() =>
        Component.IsPresent(mobileInputs.lookPad) ? mobileInputs.lookPad!.touchInput * GameTime.DeltaTime : Vector2.Zero;

    public bool Run() => Component.IsPresent(mobileInputs.runButton) && mobileInputs.runButton!.IsPressed();

    public bool Jump() => Component.IsPresent(mobileInputs.jumpButton) && mobileInputs.jumpButton!.IsPressed();

    public Vector3 VerticalInput() => new(0f, mYInput, 0f);

    protected override void Update()
    {
        var up = mobileInputs.upButton;
        var down = mobileInputs.downButton;
        if (!Component.IsPresent(up) || !Component.IsPresent(down))
        {
            return;
        }

        mYInput = up!.IsPressed() ? 1 : down!.IsPressed() ? -1 : 0;
    }

    protected override void OnDisable() => mYInput = 0;
}
