/*
 * Esc is routed to the on-screen pause and resume buttons, so the keyboard runs the same click
 * handlers as the mouse. Cursor capture is worked out again each frame from the level state and
 * any open alert.
 */
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Level;

/// <summary>Desktop keys of the play scene: Esc presses the pause or resume button; the cursor is captured only while playing.</summary>
public sealed class LevelDesktopKeys : Component
{
    public LevelController? Controller;

    public LevelRootCanvasController? RootCanvas;

    protected override void Update()
    {
        if (Controller is null || RootCanvas is null)
        {
            return;
        }

        if (Devices.GetKeyDown(Key.Escape))
        {
            // The short-circuit lets one press do one thing: resume is tried only if the pause
            // click returned false, as with a hidden button.
            _ = Click(RootCanvas.PauseButton) || Click(RootCanvas.ResumeButton);
        }

        if (!Application.TouchMode)
        {
            bool playing = Controller.State == LevelUiState.GamePlay && !IsShowingAlert();
            Devices.CursorLocked = playing;
            Devices.CursorVisible = !playing;
        }
    }

    protected override void OnDestroy()
    {
        // Releases the cursor so the next scene does not inherit the capture.
        Devices.CursorLocked = false;
        Devices.CursorVisible = true;
    }

    private static bool Click(Button? button) => button is not null && button.SceneObject.ActiveInHierarchy && button.Click();

    private bool IsShowingAlert() => RootCanvas!.GetComponentInChildren<MessageAlertController>() is not null;
}
