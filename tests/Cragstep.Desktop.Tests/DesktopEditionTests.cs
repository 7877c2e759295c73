/*
 * Every test starts the built game with a data directory of its own, on a virtual screen that
 * xUnit shares across the class, and judges it from outside: by screenshots, log lines, exit codes
 * and window geometry. Changed compares fixed regions pixel by pixel, while CellsChanged compares
 * whole views that may have shifted slightly. Clicks and regions are written for a 1280 × 720
 * window, so a change of layout needs new numbers here. The pauses matter, because a log line says
 * that a scene is loading, not that it takes input yet.
 */
using System.Text.Json;
using Kiln.Rendering;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// The game as a desktop player meets it in the real window: controls that fit the input mode, R and Esc, Quit, and
/// a window that comes back as it was left.
/// </summary>
public sealed class DesktopEditionTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // Main menu buttons on the 1280 × 720 window.
    private const int MenuX = 640, LevelsY = 316, BuilderY = 422, QuitY = 626;

    /// <summary>
    /// Looks at every second pixel both ways, about width × height / 4 samples, and counts those
    /// whose red, green and blue differences sum to more than 60. The region must lie inside both
    /// pictures, as no bounds are checked here.
    /// </summary>
    private static int Changed(Picture a, Picture b, int left, int top, int width, int height)
    {
        int changed = 0;
        for (int y = top; y < top + height; y += 2)
        {
            for (int x = left; x < left + width; x += 2)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                changed += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60 ? 1 : 0;
            }
        }

        return changed;
    }

    // Cells of 32 × 32 pixels whose mean colour moved: a view that shifted by a pixel or two counts as the same view.
    private static int CellsChanged(Picture a, Picture b, int top, int height)
    {
        int changed = 0;
        // Only whole cells are counted: a top of 200 and a height of 512 on a picture 1280 wide
        // give 16 rows of 40, or 640 cells.
        for (int cy = top; cy + 32 <= top + height; cy += 32)
        {
            for (int cx = 0; cx + 32 <= a.Width; cx += 32)
            {
                int difference = 0;
                for (int channel = 0; channel < 3; channel++)
                {
                    double ma = 0, mb = 0;
                    for (int y = cy; y < cy + 32; y++)
                    {
                        for (int x = cx; x < cx + 32; x++)
                        {
                            ma += Channel(a.At(x, y), channel);
                            mb += Channel(b.At(x, y), channel);
                        }
                    }

                    // 1024 is the 32 × 32 pixels of a cell, so this is the gap between the two
                    // means, cut to a whole number. Gaps of 12, 11 and 9 sum to 32 and mark the
                    // cell as changed; 10, 10 and 10 do not, since 30 is not above 30.
                    difference += (int)Math.Abs((ma - mb) / 1024);
                }

                changed += difference > 30 ? 1 : 0;
            }
        }

        return changed;
    }

    private static int Channel(Color32 p, int channel) => channel switch { 0 => p.R, 1 => p.G, _ => p.B };

    [Fact]
    public void Keyboard_mode_shows_the_level_without_touch_controls_and_touch_mode_with_them()
    {
        using var game = new GameProcess();
        Picture Shot(string name, params string[] extra)
        {
            string path = Path.Combine(game.Root, name + ".png");
            // Both shots use the same level, frame count and data directory, so the touch switch
            // is the only setting that differs. Run returns after the game has ended, so the
            // picture is complete when it is loaded.
            var result = game.Run(screen.Display, null, [.. (string[])["--level", "1", "--screenshot", path, "--frames", "150"], .. extra]);
            Assert.True(result.ExitCode == 0, result.ToString());
            return Picture.Load(path);
        }

        var keyboard = Shot("keyboard");
        var touch = Shot("touch", "--touch");

        // The stick at the bottom left, RUN and JUMP at the bottom right, the fast turns at the top right.
        (string What, int Left, int Top, int Width, int Height)[] controls =
        [
            ("the stick", 70, 440, 210, 210), ("RUN and JUMP", 930, 510, 300, 150), ("the fast turns", 1030, 25, 205, 60),
        ];
        foreach (var (what, left, top, width, height) in controls)
        {
            // For the stick, 210 × 210 pixels give 11025 samples against a threshold of 882, so
            // about 8 % of the samples must differ.
            int differs = Changed(keyboard, touch, left, top, width, height);
            // The controls are translucent: from the start's standing height the stick lies partly over the pale sky.
            Assert.True(differs > width * height / 50, $"Touch mode should draw {what} over the level and keyboard mode not; {differs} sampled pixels differ.");
        }

        // This region has 300 × 125 = 37500 samples, so less than 1.6 % of them may differ between
        // the two runs.
        Assert.True(Changed(keyboard, touch, 300, 150, 600, 250) < 600, "Away from the controls both modes show the same level.");
        Assert.True(keyboard.DistinctColours() > 1000, "The level is drawn in keyboard mode.");
    }

    [Fact]
    public void R_restarts_the_level_and_the_ad_stand_in_only_counts_its_cards()
    {
        // Declared before the window so that it is disposed after it: the process is stopped
        // before its directories are deleted.
        using var game = new GameProcess();
        using var window = GameWindow.Start(game, screen.Display, "--level", "1");
        window.Wait(4);
        var start = window.Shoot("start");
        window.Key("w", 2.0);
        window.Wait(0.3);
        var walked = window.Shoot("walked");
        // Also the yardstick for the check after R, so the walk must first change more than 80 of
        // the 640 cells for that comparison to mean anything.
        int away = CellsChanged(start, walked, 200, 512);
        Assert.True(away > 80, $"Walking should change the view; {away} cells changed.");

        window.Key("r");
        window.Wait(3.5);
        var back = window.Shoot("back");
        int returned = CellsChanged(start, back, 200, 512);
        // If walking changed 200 cells, at most 49 may still differ after R.
        Assert.True(returned * 4 < away, $"After R the view should be the start's again: {returned} cells differ from the start, {away} did after walking.");

        string log = window.Log();
        // The text stops at the # sign, so at least one call is required but no particular number.
        Assert.Contains("Desktop host: ShowInterstitial() #", log, StringComparison.Ordinal);
        Assert.DoesNotContain(", shown", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Esc_steps_back_through_the_menus_and_Quit_ends_the_game_with_exit_code_0()
    {
        using var game = new GameProcess();
        using var window = GameWindow.Start(game, screen.Display);
        const string Main = "Scene 'MainScene' loading.";
        // Log returns the whole file, so each return to the main menu is awaited as a higher
        // total: 1 at the start, 2 after the builder, 3 after the level list. Waiting for 1 again
        // would succeed at once on the old line.
        window.WaitForLog(Main, 1);
        window.Wait(3);

        window.Click(MenuX, BuilderY);
        window.WaitForLog("Scene 'BuildingGameMyLevelsScene' loading.");
        window.Wait(2);
        window.Key("Escape");
        window.WaitForLog(Main, 2);
        window.Wait(3);

        window.Click(MenuX, LevelsY);
        window.WaitForLog("Scene 'Levels2018Scene' loading.");
        window.Wait(2);
        window.Key("Escape");
        window.WaitForLog(Main, 3);
        window.Wait(3);

        // On the main menu itself Esc leaves nothing and does not quit.
        window.Key("Escape");
        // Wait also fails if the process has ended, which proves that Esc did not quit; the count
        // below proves that it did not reload the menu.
        window.Wait(1.5);
        Assert.Equal(3, GameWindow.CountOf(window.Log(), Main));

        window.Click(MenuX, QuitY);
        Assert.Equal(0, window.WaitForExit());
    }

    [Fact]
    public void The_window_comes_back_at_the_size_and_place_it_was_left()
    {
        using var game = new GameProcess();
        // The block ends the first window before the second starts. The directories belong to the
        // game object, not to the window, so the saved state outlives it.
        using (var first = GameWindow.Start(game, screen.Display))
        {
            first.WaitForLog("Scene 'MainScene' loading.");
            first.Wait(2);
            first.Place(40, 30, 1024, 576);
            Assert.Equal((40, 30, 1024, 576), first.Geometry());
            first.Wait(3);

            // The menu scales with the window: Quit is where it was, times 0.8.
            first.Click(MenuX * 4 / 5, QuitY * 4 / 5);
            // The game has to end by itself here, because disposing a running window kills the
            // process. Only after this exit is window.json read.
            Assert.Equal(0, first.WaitForExit());
        }

        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDirectory, "window.json")));
        Assert.Equal(1024, file.RootElement.GetProperty("width").GetInt32());
        Assert.False(file.RootElement.GetProperty("fullScreen").GetBoolean());

        using var second = GameWindow.Start(game, screen.Display);
        second.Wait(2);
        Assert.Equal((40, 30, 1024, 576), second.Geometry());
    }

    [Fact]
    public void A_video_closed_early_covers_the_question_and_then_says_the_level_stays_locked()
    {
        using var game = new GameProcess();
        using var window = GameWindow.Start(game, screen.Display, "--scene", "Levels2018Scene");
        window.Wait(4);
        // The clicks go by position alone, so each needs the pause before it for its target to be
        // on the screen.
        window.Click(640, 550);
        window.Wait(1.5);
        window.Click(500, 464);
        window.Wait(1);

        var video = window.Shoot("video");
        var ink = new Color(0.05f, 0.05f, 0.08f).ToColor32();
        // The fractions come to about 13, 13 and 20 of 255; a tolerance of 3 a channel absorbs
        // rounding.
        bool Ink(Color32 p) => Math.Abs(p.R - ink.R) <= 3 && Math.Abs(p.G - ink.G) <= 3 && Math.Abs(p.B - ink.B) <= 3;
        Assert.True(video.Share(Ink, 0, 0, 1280, 200) > 0.99, "The video's cover should be opaque: nothing of the list or the question shows through.");

        window.Click(640, 450);
        window.Wait(1);
        var told = window.Shoot("told");
        var paper = new Color(0.97f, 0.97f, 0.95f).ToColor32();
        // Up to a tenth of the area may have other colours, which leaves room for the page's text.
        Assert.True(told.Share(p => Math.Abs(p.R - paper.R) <= 3 && Math.Abs(p.G - paper.G) <= 3, 240, 300, 800, 200) > 0.9, "A page should tell the player why the level stays locked.");
        Assert.Contains("Desktop host: the video was closed early.", window.Log(), StringComparison.Ordinal);
    }
}
