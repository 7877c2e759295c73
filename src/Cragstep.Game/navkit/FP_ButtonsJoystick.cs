/*
 * Turns four held buttons into a move vector: Update polls them into two whole-number axes, and
 * MoveInput returns the values last polled.
 */
using System.Numerics;

namespace navkit;

/// <summary>Four arrow buttons as a move control. The button wired as left gives +1 on the sideways axis.</summary>
public sealed class FP_ButtonsJoystick : AbstractJoystick
{
    public FP_Button? leftButton;

    public FP_Button? rightButton;

    public FP_Button? backwardButton;

    public FP_Button? forwardButton;

    public int mHorizontalInput;

    public int mVerticalInput;

    public override Vector3 MoveInput() => new(mHorizontalInput, 0f, mVerticalInput);

    protected override void Update()
    {
        // Opposite buttons do not cancel out: with both held, left wins here and forward wins
        // below.
        mHorizontalInput = Pressed(leftButton) ? 1 : Pressed(rightButton) ? -1 : 0;
        mVerticalInput = Pressed(forwardButton) ? 1 : Pressed(backwardButton) ? -1 : 0;
    }

    /// <summary>
    /// No polling happens while disabled, so the last direction would otherwise stay held.
    /// </summary>
    protected override void OnDisable()
    {
        mHorizontalInput = 0;
        mVerticalInput = 0;
    }

    private static bool Pressed(FP_Button? button) => IsPresent(button) && button!.IsPressed();
}
