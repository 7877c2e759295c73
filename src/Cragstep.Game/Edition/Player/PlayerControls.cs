using Kiln.UI;
using navkit;

namespace Cragstep.Edition.Player;

/// <summary>The on-screen controls canvas made by the player factory.</summary>
public sealed class PlayerControls
{
    public required Canvas Canvas { get; init; }

    public required FP_Joystick Joystick { get; init; }

    public required FP_Lookpad LookPad { get; init; }

    public required FP_Button Run { get; init; }

    public required FP_Button Jump { get; init; }

    public required FP_Button Up { get; init; }

    public required FP_Button Down { get; init; }

    public required FP_Button Place { get; init; }

    public required FP_Button Destroy { get; init; }

    public required Button TurnLeft { get; init; }

    public required Button TurnRight { get; init; }

    /// <summary>The mark at the centre of the view that building aims with.</summary>
    public required Image Crosshair { get; init; }

    /// <summary>Shows the fly and edit buttons in building mode, run and jump in passing mode.</summary>
    public void ShowMode(bool building)
    {
        foreach (var button in (ReadOnlySpan<FP_Button>)[Up, Down, Place, Destroy])
        {
            button.SceneObject.SetActive(building);
        }

        Run.SceneObject.SetActive(!building);
        Jump.SceneObject.SetActive(!building);
    }
}
