using Kiln;
using Kiln.UI;
using navkit;

namespace Cragstep.BuildingGame;

/// <summary>The builder's interface elements, wired by the scene data and switched by the builder controller.</summary>
public sealed class BuildLevelCanvasController : Component
{
    public SceneObject? PlayerControlsPanel;

    public SceneObject? PausePanel;

    public SceneObject? BuildingMenuPanel;

    public SceneObject? GameMenuPanel;

    public Image? FadeImage;

    public Image? CrossImage;

    public Button? PauseButton;

    public Button? ResumeButton;

    public Button? ExitAndSaveButton;

    public Button? ExitButton;

    public Button? ToStartingPositionButton;

    /// <summary>Its child label names the mode in force.</summary>
    public Button? ToggleGameModeButton;

    public Button? SetStartingPositionButton;

    public Button? HelpButton;

    /// <summary>Shows the chosen block's tile and opens the palette.</summary>
    public FP_Button? CurrentBlockButton;

    public FP_Button? PlaceBlockButton;

    public FP_Button? DestroyBlockButton;

    public BlocksPanelController? BlocksPanelController;

    public BuildingGameHelpController? BuildingGameHelpController;

    public TextLabel? GameModeText;

    public TextLabel? LoadingText;

    public YesNoAlertController? YesNoAlertTemplate;

    public MessageAlertController? MessageAlertTemplate;
}
