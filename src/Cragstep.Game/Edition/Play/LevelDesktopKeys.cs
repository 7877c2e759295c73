using Cragstep.Edition.Input;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play.Watching;
using Cragstep.Edition.Player;
using Cragstep.Level;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Edition.Play;

/// <summary>
/// Desktop keys of the play scene: the pause key (Esc unless rebound) or the pad's Start presses the pause or
/// resume button, the pad's B resumes from the pause menu, the checkpoint key (R unless rebound) or the pad's Back
/// goes back to the last checkpoint passed (the start when none), and the restart key (Backspace unless rebound)
/// restarts the level; each runs its button's handler (its ads hook and fade included) whether or not the button
/// is on screen. Over an alert the pause key and Back (Esc, the pad's B) answer it as a click would, and the menu
/// under it stays as it is. Over the pause, fail or finish card the Controls card closes first, the card under it
/// staying (the first play's card only over a fail or finish card).
/// The player's desktop input captures the cursor; it is told to free it whenever a menu,
/// an end screen or an alert is up.
/// </summary>
public sealed class LevelDesktopKeys : Component
{
    public LevelController? Controller;

    public LevelRootCanvasController? RootCanvas;

    public DesktopPlayerInput? Desktop;

    public ControlsCard? ControlsCard;

    protected override void Update()
    {
        // The watcher has the keys while a run is watched.
        if (Controller is null || RootCanvas is null || Controller.GetComponent<RunWatcher>() is { IsWatching: true })
        {
            return;
        }

        // The settings screen takes the keys while it is up; its Esc must not reach the pause menu.
        if (!SettingsScreen.IsOpen)
        {
            if (IsShowingAlert())
            {
                if (KeyBindings.Pressed(BindingIds.Pause) || PadControls.PausePressed || EscapeBack.Pressed)
                {
                    EscapeBack.Target()?.Click();
                }
            }
            else if (IsShowingControlsOverMenu() && (KeyBindings.Pressed(BindingIds.Pause) || PadControls.PausePressed || EscapeBack.Pressed))
            {
                ControlsCard!.Hide();
            }
            else if (KeyBindings.Pressed(BindingIds.Pause) || PadControls.PausePressed)
            {
                LogWhere();
                _ = Click(RootCanvas.PauseButton) || Click(RootCanvas.ResumeButton);
            }
            else if (PadControls.BackPressed && Controller.State == LevelUiState.Pause)
            {
                Click(RootCanvas.ResumeButton);
            }
            else if ((KeyBindings.Pressed(BindingIds.BackToCheckpoint) || PadControls.CheckpointPressed) && CanRestart())
            {
                // With no checkpoint to go back to (or the run finished) it is the restart button's own handler.
                if (Controller.AtCheckpoint && Controller.State != LevelUiState.Finish)
                {
                    Controller.ReturnToCheckpoint();
                }
                else
                {
                    RootCanvas.RestartButton!.OnClick.Invoke();
                }
            }
            else if ((KeyBindings.Pressed(BindingIds.Restart) || PadControls.RestartPressed) && CanRestart())
            {
                RootCanvas.RestartButton!.OnClick.Invoke();
            }
        }

        if (Desktop is not null)
        {
            Desktop.Playing = Controller.State == LevelUiState.GamePlay && !IsShowingAlert() && !SettingsScreen.IsOpen;
        }
    }

    protected override void OnDestroy()
    {
        CurrentInput.CursorLocked = false;
        CurrentInput.CursorVisible = true;
    }

    // Where the player stood when the menu opened: the desktop tests read the turn and the height from it.
    private void LogWhere()
    {
        if (Controller?.Player is { } player && Controller.State == LevelUiState.GamePlay)
        {
            var p = player.Transform.Position;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Paused with the player at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) facing {player.Transform.EulerAngles.Y:0.00}°."));
        }
    }

    // Not while a fade runs (a second one would restart twice), nor over an alert, the video offer or a scene change.
    private bool CanRestart() =>
        RootCanvas!.RestartButton is { Interactable: true } &&
        RootCanvas.FadeImage is not { SceneObject.ActiveInHierarchy: true } &&
        RootCanvas.LoadingText is not { SceneObject.ActiveInHierarchy: true } &&
        RootCanvas.WatchVideoPanelController is not { SceneObject.ActiveInHierarchy: true } &&
        !IsShowingAlert();

    private static bool Click(Button? button) => button is not null && button.SceneObject.ActiveInHierarchy && button.Click();

    // The card opened from the menu, or the first play's card over a fail or finish card (where Esc has nothing else to
    // do). The first play's card is a hint on its timer: in play and on the pause menu the pause key pauses and resumes as ever.
    private bool IsShowingControlsOverMenu() =>
        ControlsCard is { SceneObject.ActiveSelf: true } card && Controller!.State != LevelUiState.GamePlay &&
        !(card.OnFirstPlay && Controller.State == LevelUiState.Pause);

    private bool IsShowingAlert() => RootCanvas!.GetComponentInChildren<MessageAlertController>() is not null;
}
