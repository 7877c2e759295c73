using Kiln;
using Kiln.UI;

namespace Cragstep.Level;

/// <summary>The play scene's interface elements, wired by the scene data and switched by the level controller.</summary>
public sealed class LevelRootCanvasController : Component
{
    public SceneObject? PausePanel;

    public SceneObject? PlayerControlsPanel;

    public Button? NextLevelButton;

    public Button? ResumeButton;

    public Button? RateGameButton;

    public Button? RestartButton;

    /// <summary>On the fail screen once a checkpoint has been passed, above <see cref="RestartButton"/>.</summary>
    public Button? BackToCheckpointButton;

    public Button? ShareButton;

    public Button? MainMenuButton;

    /// <summary>Beside <see cref="MainMenuButton"/> wherever it is shown: straight back to the list the level came from.</summary>
    public Button? LevelsButton;

    public Button? PauseButton;

    public Button? CanNotPassLevelButton;

    public WatchVideoPanelController? WatchVideoPanelController;

    public TextLabel? StateText;

    /// <summary>Under the fail card's title: what ended the attempt.</summary>
    public TextLabel? FailReasonText;

    public TextLabel? LoadingText;

    public Image? FadeImage;

    public MessageAlertController? MessageAlertTemplate;

    protected override void Awake()
    {
        ShareButton?.SceneObject.SetActive(false);
        RateGameButton?.SceneObject.SetActive(false);
    }
}
