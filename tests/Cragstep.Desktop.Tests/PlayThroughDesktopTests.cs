using Kiln.Rendering;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// A person's first minute in the real window: the menu, the level list, level 1, a few seconds of walking.
/// The game runs as its own process; the test clicks and holds keys through xdotool and photographs the screen.
/// </summary>
public sealed class PlayThroughDesktopTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static bool IsOrange(Color32 p) => p.R > 200 && p.G is > 110 and < 170 && p.B < 80;

    // The sky shades from a pale horizon to a deeper blue overhead.
    private static bool IsSky(Color32 p) => p.B > 190 && p.B > p.R + 30 && p.B >= p.G;

    private static bool IsWhite(Color32 p) => p.R > 225 && p.G > 225 && p.B > 225;

    private static bool IsStatusGreen(Color32 p) => p.G > 200 && p.R < 90 && p.B < 90;

    private static bool IsStatusRed(Color32 p) => p.R > 200 && p.G < 90 && p.B < 90;

    private static bool IsNavy(Color32 p) => p.B > p.R + 15 && p.R < 70 && p.G < 80 && p.B < 110;

    [Fact]
    public void A_player_opens_the_list_starts_level_1_and_walks_into_it()
    {
        using var game = GameWindow.Start(screen.Display);

        game.Wait(4.5);
        var menu = game.Shoot("menu");
        Assert.True(menu.Share(IsWhite, 380, 90, 520, 100) > 0.12, "The title should be written large at the top of the menu.");
        Assert.True(menu.Share(IsOrange, 430, 282, 420, 70) > 0.6, "The Levels button should be a big orange bar in the middle.");
        Assert.True(menu.DistinctColours() > 500, $"Textured islands should lie behind the menu; the picture has {menu.DistinctColours()} colours.");

        game.Click(640, 316);
        game.Wait(2.5);
        var list = game.Shoot("list");
        Assert.True(list.Share(IsNavy, 300, 0, 680, 16) > 0.9, "The list should have its dark header.");
        Assert.True(list.Count(IsStatusGreen, 420, 235, 200, 35) > 150, "Level 1 should read as available, in green.");
        Assert.True(list.Count(IsStatusGreen, 420, 400, 200, 35) > 150, "Level 2 is open from the first run too.");
        Assert.True(list.Count(IsStatusRed, 420, 563, 200, 35) > 150, "Level 3 should read as locked, in red.");
        Assert.True(list.DistinctColours() > 300, "The entries should show their level pictures.");

        game.Click(640, 220);
        game.Wait(3.5);
        var level = game.Shoot("level");
        Assert.True(level.Share(IsSky, 0, 120, 1280, 80) > 0.5, "Level 1 should open under a blue sky.");
        Assert.True(level.DistinctColours() > 1000, $"The level should be drawn in textured blocks; the picture has {level.DistinctColours()} colours.");
        Assert.True(level.Share(IsNavy, 300, 150, 680, 400) < 0.05, "No menu should cover the level while playing.");

        game.Key("w", 3.0);
        game.Wait(0.3);
        var walked = game.Shoot("walked");
        int changed = 0;
        for (int y = 200; y < 720; y += 4)
        {
            for (int x = 0; x < 1280; x += 4)
            {
                var (a, b) = (level.At(x, y), walked.At(x, y));
                changed += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60 ? 1 : 0;
            }
        }

        Assert.True(changed > 2000, $"Three seconds of walking should change the view a lot; {changed} sampled pixels changed.");
        Assert.True(walked.Share(IsSky, 0, 120, 1280, 60) > 0.2, "The player should still be up on the course, not fallen.");
        Assert.Contains("Scene 'LevelScene' loading.", game.Log(), StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", game.Log(), StringComparison.Ordinal);
    }

    [Fact]
    public void After_esc_frees_the_cursor_a_click_lands_where_the_pointer_is_not_where_the_capture_began()
    {
        using var game = GameWindow.Start(screen.Display, "--level", "1");
        game.Wait(3.5);
        game.Key("Escape", 0.08);
        game.Wait(0.6);
        Assert.True(game.Shoot("paused").Share(IsNavy, 400, 126, 480, 30) > 0.8, "Esc should open the pause menu.");

        // Resume captures the pointer again over the Resume button; the player then turns the view and pauses.
        game.Click(640, 304);
        game.Wait(0.6);
        game.Look(120, -40);
        game.Wait(0.3);
        game.Look(-60, 20);
        game.Wait(0.3);
        game.Key("Escape", 0.08);
        game.Wait(0.6);
        Assert.True(game.Shoot("paused again").Share(IsNavy, 400, 126, 480, 30) > 0.8, "Esc should open the pause menu again.");

        // Freed, the pointer sits at the centre, in the gap between Resume and Restart: a click there hits nothing.
        game.Press();
        game.Wait(1.5);
        Assert.True(game.Shoot("after").Share(IsNavy, 400, 126, 480, 30) > 0.8, "A click in the gap should hit no button, so the game stays paused.");
    }
}
