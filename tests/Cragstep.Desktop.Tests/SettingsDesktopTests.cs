/*
 * Drives the real window by fixed click positions and judges the result from log lines,
 * screenshots and the stored settings file. Paused is the measuring tool: it opens the pause menu,
 * parses the player's height and facing from the logged line, and closes the menu. Its calls must
 * be numbered 1, 2, 3 within one game, because the log keeps the earlier lines. Tests that need
 * given settings write them through GameProcess.WriteStore before the window starts.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// The settings screen and the key bindings in the real window: where the screen opens, what a changed setting or
/// key does to the player, and that both outlive the run. The play scene logs where the player stands whenever the
/// pause key opens its menu; the tests read the turn and the height from those lines.
/// </summary>
public sealed partial class SettingsDesktopTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // Centres on the 1280 × 720 window.
    private const int MenuSettingsX = 164, MenuSettingsY = 658;
    /// <summary>
    /// These positions follow the screen layout: moving a button, tab or row means changing its
    /// constant here, or the click lands elsewhere and the wait for the log line fails.
    /// </summary>
    private const int PauseSettingsX = 164, PauseSettingsY = 658;
    private const int BuilderSettingsX = 865, BuilderSettingsY = 518;
    private const int NewLevelX = 902, NewLevelY = 60, FirstItemX = 275, FirstItemY = 260, OpenX = 640, OpenY = 219, NameOkX = 810, NameOkY = 470;
    private const int PlayKeysTabX = 413, TabY = 90;
    private const int FieldOfViewUpX = 1018, FieldOfViewY = 318;
    // The first of an action's two key cells.
    private const int KeyButtonX = 616, JumpRowY = 324;

    [Fact]
    public void Settings_open_from_the_main_menu_and_from_the_pause_menus_of_play_and_the_builder()
    {
        using (var menu = GameWindow.Start(screen.Display))
        {
            menu.WaitForLog("Scene 'MainScene' loading.");
            menu.Wait(2.5);
            menu.Click(MenuSettingsX, MenuSettingsY);
            menu.WaitForLog("The settings screen opened over 'MainScene'.");
            menu.Wait(0.5);
            var shown = menu.Shoot("settings");
            Assert.True(shown.Share(p => p.R > 220 && p.G > 130 && p.G < 180 && p.B < 80, 680, 618, 320, 60) > 0.6, "The orange Back button should sit at the bottom right of the card.");
            menu.Key("Escape");
            menu.Wait(0.5);
            menu.Click(MenuSettingsX, MenuSettingsY);
            // The first opening is still in the log, so the second occurrence is awaited. It can
            // only appear if Escape closed the screen and the button was reachable again.
            menu.WaitForLog("The settings screen opened over 'MainScene'.", 2);
        }

        using (var play = GameWindow.Start(screen.Display, "--level", "1"))
        {
            play.WaitForLog("Scene 'LevelScene' loading.");
            play.Wait(3);
            play.Key("Escape");
            play.Wait(0.6);
            play.Click(PauseSettingsX, PauseSettingsY);
            play.WaitForLog("The settings screen opened over 'LevelScene'.");
        }

        using var builder = GameWindow.Start(screen.Display, "--scene", "BuildingGameMyLevelsScene");
        builder.WaitForLog("Scene 'BuildingGameMyLevelsScene' loading.");
        builder.Wait(1.5);
        // The builder is reached as a player would: create a level, accept the offered name,
        // select the first entry, open it.
        builder.Click(NewLevelX, NewLevelY);
        builder.Wait(0.6);
        builder.Click(NameOkX, NameOkY);
        builder.Wait(1);
        builder.Click(FirstItemX, FirstItemY);
        builder.Wait(0.6);
        builder.Click(OpenX, OpenY);
        builder.WaitForLog("Scene 'BuildLevelScene' loading.");
        builder.Wait(3);
        builder.Key("Escape");
        builder.Wait(0.6);
        builder.Click(BuilderSettingsX, BuilderSettingsY);
        builder.WaitForLog("The settings screen opened over 'BuildLevelScene'.");
    }

    [Fact]
    public void A_changed_sensitivity_changes_the_turn_per_pixel()
    {
        double normal = TurnOf300Pixels(null);
        // Stored values are strings, even for numbers. Twice the turn is expected from 0.4, which
        // takes the default to be 0.2.
        double doubled = TurnOf300Pixels("""{ "settings.mouse_sensitivity": "0.4" }""");

        // The middle of the range, 60° over 300 pixels, is 0.2° per pixel; at 0.4 the same
        // movement gives about 120°, a ratio of 2.
        Assert.InRange(normal, 50, 70);
        Assert.InRange(doubled / normal, 1.8, 2.2);
    }

    [Fact]
    public void A_rebound_jump_key_jumps_and_the_old_key_no_longer_does()
    {
        // Declared before the game so that it is disposed after it; the game uses this data
        // directory while it runs.
        using var data = new GameProcess();
        data.WriteStore("""{ "bindings.play.jump": "J" }""");
        using var game = GameWindow.Start(data, screen.Display, "--level", "1");
        var start = Paused(game, 1);

        game.Key("space", 0.15);
        game.Wait(0.15);
        var afterSpace = Paused(game, 2);
        // Had Space still jumped, the pause would have caught the player in the air, above this
        // tolerance.
        Assert.InRange(afterSpace.Y - start.Y, -0.1, 0.1);

        game.Key("j", 0.15);
        // The wait is short on purpose: the height has to be read while the player is still off
        // the ground, as a finished jump ends at the starting height.
        game.Wait(0.1);
        var afterJ = Paused(game, 3);
        Assert.True(afterJ.Y - start.Y > 0.4, $"J should have lifted the player; they rose {afterJ.Y - start.Y:0.00}.\n{game.Log()}");
    }

    [Fact]
    public void Settings_and_keys_survive_a_restart_and_a_clash_is_refused_with_its_message()
    {
        string store;
        using (var first = GameWindow.Start(screen.Display))
        {
            first.WaitForLog("Scene 'MainScene' loading.");
            first.Wait(2.5);
            first.Click(MenuSettingsX, MenuSettingsY);
            first.WaitForLog("The settings screen opened");
            first.Wait(0.4);
            first.Click(FieldOfViewUpX, FieldOfViewY);
            first.WaitForLog("Setting 'Field of view' is now 75°.");

            first.Click(PlayKeysTabX, TabY);
            first.Wait(0.4);
            first.Click(KeyButtonX, JumpRowY);
            first.Wait(0.4);
            // Q already belongs to another action, so the binding must stay as it was. The refusal
            // also ends the capture, which is why the cell is clicked again before J is pressed.
            first.Key("q");
            first.WaitForLog("The key of 'Jump' was not changed: Q is already bound to Fast turn left.");
            first.Click(KeyButtonX, JumpRowY);
            first.Wait(0.4);
            first.Key("j");
            first.WaitForLog("The key of 'Jump' is now J.");
            // Every change is stored when it is made: the file is what the next run starts from.
            store = File.ReadAllText(Path.Combine(first.DataDirectory, "store.json"));
        }

        // Both values are read with GetString, which throws on a JSON number, so the stored form
        // is checked along with the content.
        using var stored = JsonDocument.Parse(store);
        Assert.Equal("75", stored.RootElement.GetProperty("settings.field_of_view").GetString());
        Assert.Equal("J", stored.RootElement.GetProperty("bindings.play.jump").GetString());

        // A fresh data directory that receives only the saved text, so whatever the second run
        // knows of the first comes from that file.
        using var data = new GameProcess();
        data.WriteStore(store);
        using var second = GameWindow.Start(data, screen.Display, "--level", "1");
        second.WaitForLog("Settings in force: Field of view 75°.");
        var start = Paused(second, 1);
        second.Key("j", 0.15);
        second.Wait(0.1);
        Assert.True(Paused(second, 2).Y - start.Y > 0.4, $"The stored J should jump in the next run.\n{second.Log()}");
    }

    /// <summary>
    /// Returns the degrees turned by 300 pixels of mouse movement to the right; a null store leaves
    /// the defaults in force.
    /// </summary>
    private double TurnOf300Pixels(string? store)
    {
        using var data = new GameProcess();
        if (store is not null)
        {
            data.WriteStore(store);
        }

        using var game = GameWindow.Start(data, screen.Display, "--level", "1");
        var before = Paused(game, 1);
        // Six moves of 50 pixels make the 300, with a pause after each so that they arrive as
        // separate movements.
        for (int i = 0; i < 6; i++)
        {
            game.Look(50, 0);
            game.Wait(0.05);
        }

        // With a mouse the turn comes in its own frames (smoothing, when set, spreads it without changing its sum).
        game.Wait(1);
        var after = Paused(game, 2);
        double turn = after.Yaw - before.Yaw;
        // Facing wraps at 360°: from 350° to 20° the difference is -330, and adding 360 gives the
        // true turn of 30. This holds for turns to the positive side of less than a full circle.
        return turn < 0 ? turn + 360 : turn;
    }

    /// <summary>Opens the pause menu with Esc, reads where the player stood, and closes it again.</summary>
    private static (double Y, double Yaw) Paused(GameWindow game, int time)
    {
        // The number says which pause line of the log to wait for. The first call also waits for
        // the level to load and settle.
        if (time == 1)
        {
            game.WaitForLog("Scene 'LevelScene' loading.");
            game.Wait(3.5);
        }

        game.Key("Escape");
        string line = game.WaitForLog("Paused with the player at", time);
        var match = PausedLine().Match(line);
        Assert.True(match.Success, line);
        game.Wait(0.3);
        // Closing the menu lets play go on, so the caller's next key or mouse movement reaches the
        // player and not the menu.
        game.Key("Escape");
        game.Wait(0.4);
        // Group 1 is the middle coordinate, the height, and group 2 the facing: "at (1.0, 2.5,
        // -3.0) facing 90.0°" gives (2.5, 90).
        return (double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"at \([-\d.]+, ([-\d.]+), [-\d.]+\) facing ([-\d.]+)°")]
    private static partial Regex PausedLine();
}
