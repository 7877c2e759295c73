namespace Cragstep.Desktop.Tests;

/// <summary>
/// Clicks and key taps whose press and release arrive between two frames: the window library reports both
/// inside one poll, after which the button or key is up again, so only the presses seen during the poll can
/// tell it happened.
/// </summary>
public sealed class QuickTapDesktopTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // The main menu's Settings button and the pause menu's, on the 1280 × 720 window.
    private const int SettingsX = 164, SettingsY = 658;

    [Fact]
    public void A_click_or_key_tap_pressed_and_released_inside_one_frame_still_acts()
    {
        using (var menu = GameWindow.Start(screen.Display))
        {
            menu.WaitForLog("Scene 'MainScene' loading.");
            menu.Wait(2.5);
            menu.QuickClick(SettingsX, SettingsY);
            menu.WaitForLog("The settings screen opened over 'MainScene'.", seconds: 10);
        }

        using var play = GameWindow.Start(screen.Display, "--level", "1");
        play.WaitForLog("Scene 'LevelScene' loading.");
        play.Wait(3);
        play.QuickKey("Escape");
        play.WaitForLog("Paused with the player at", seconds: 10);
        play.Wait(0.6);
        play.QuickClick(SettingsX, SettingsY);
        play.WaitForLog("The settings screen opened over 'LevelScene'.", seconds: 10);
    }
}
