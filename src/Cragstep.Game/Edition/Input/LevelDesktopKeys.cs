using Kiln;
using Kiln.Input;
using Kiln.UI;
using Cragstep.Level;

namespace Cragstep.Edition;

/// <summary>
/// Desktop keys of the play scene: the pause key (Esc unless rebound) presses the pause or resume button. The player's desktop input captures
/// the cursor; it is told to free it whenever a menu, an end screen or an alert is up.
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

        if (!SettingsScreen.IsOpen && KeyBindings.Pressed(BindingIds.Pause))
        {
            LogWhere();
            _ = Click(RootCanvas.PauseButton) || Click(RootCanvas.ResumeButton);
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

    private static bool Click(Button? button) => button is not null && button.SceneObject.ActiveInHierarchy && button.Click();

    private bool IsShowingAlert() => RootCanvas!.GetComponentInChildren<MessageAlertController>() is not null;
}
