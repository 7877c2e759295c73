namespace Kiln.Input;

/// <summary>Gamepad buttons by their place on the pad (A is the bottom face button, whatever the maker prints).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,

    /// <summary>The left trigger pulled past <see cref="PadState.TriggerPressed"/>, for code that wants it as a button.</summary>
    LeftTrigger,

    RightTrigger,
}
