using Cragstep.Edition.Input;
using Kiln;
using Kiln.Audio;
using Kiln.Physics;
using Kiln.Rendering;
using navkit;

namespace Cragstep.Edition.Player;

/// <summary>The parts of a player object made by the player factory, for scenes and tests that wire them further.</summary>
public sealed class PlayerRig
{
    public required SceneObject Player { get; init; }

    public required CharacterMover Mover { get; init; }

    public required AudioSource StepSource { get; init; }

    public required FP_Input Input { get; init; }

    public required FP_Controller Controller { get; init; }

    public required FP_FootSteps FootSteps { get; init; }

    public required FP_CameraLook Look { get; init; }

    public required FP_FastTurn FastTurn { get; init; }

    public required FP_EditController Editor { get; init; }

    public required HandController Hand { get; init; }

    public required DesktopPlayerInput Desktop { get; init; }

    public required PadPlayerInput Pad { get; init; }

    public required Transform Head { get; init; }

    public required Camera Camera { get; init; }

    public required PlayerControls Controls { get; init; }

    /// <summary>Building mode flies and edits; passing mode walks and shows the hand. Never both.</summary>
    public void SetBuilding(bool building)
    {
        Editor.Enabled = building;
        Controller.Enabled = !building;
        Hand.Hand?.SetActive(!building);
        Controls.ShowMode(building);
    }
}
