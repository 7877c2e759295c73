using Kiln;
using Kiln.Input;
using Kiln.UI;
using Cragstep.Level;

namespace Cragstep.Edition;

/// <summary>
/// Desktop keys of the play scene: Esc presses the pause or resume button; the checkpoint and restart keys of
/// <see cref="PlayKeys"/> start over while playing, paused or failed. The player's desktop input captures the
/// cursor; it is told to free it whenever a menu, an end screen or an alert is up.
/// </summary>
public sealed class LevelDesktopKeys : Component
{
    public LevelController? Controller;

    public LevelRootCanvasController? RootCanvas;

    public DesktopPlayerInput? Desktop;

    protected override void Update()
    {
        if (Controller is null || RootCanvas is null)
        {
            return;
        }

        if (CurrentInput.GetKeyDown(Key.Escape))
        {
            _ = Click(RootCanvas.PauseButton) || Click(RootCanvas.ResumeButton);
        }

        // Not from the finish screen, where the run is over, nor past an alert.
        bool back = CurrentInput.GetKeyDown(PlayKeys.BackToCheckpoint);
        bool restart = !back && CurrentInput.GetKeyDown(PlayKeys.RestartLevel);
        if ((back || restart) && Controller.State != LevelUiState.Finish && !IsShowingAlert())
        {
            if (back)
            {
                Controller.ReturnToCheckpoint();
            }
            else
            {
                Controller.RestartLevel();
            }
        }

        if (Desktop is not null)
        {
            Desktop.Playing = Controller.State == LevelUiState.GamePlay && !IsShowingAlert();
        }
    }

    protected override void OnDestroy()
    {
        CurrentInput.CursorLocked = false;
        CurrentInput.CursorVisible = true;
    }

    private static bool Click(Button? button) => button is not null && button.SceneObject.ActiveInHierarchy && button.Click();

    private bool IsShowingAlert() => RootCanvas!.GetComponentInChildren<MessageAlertController>() is not null;
}
