/*
 * Checks the refusal to start without a screen at two levels. The first test runs the whole game
 * with both display variables removed and reads its exit code and stderr. The second calls
 * RaylibHost.HasDisplay directly, so the rule for other systems can be tested on any machine.
 */
using Kiln.Raylib;

namespace Cragstep.Desktop.Tests;

/// <summary>Started on a Linux machine with no screen at all, the game says so and exits instead of crashing in the window library.</summary>
public sealed class NoDisplayTests
{
    /// <summary>
    /// Matched by ordinal comparison, so a change to the game's wording must be made here too.
    /// </summary>
    private const string Message = "Cragstep needs a display: no X11 or Wayland display is set (DISPLAY / WAYLAND_DISPLAY). Run it on a desktop, or under a virtual screen with xvfb-run.";

    [Theory]
    [InlineData]
    [InlineData("--level", "1")]
    [InlineData("--scene", "CubesTestScene", "--screenshot", "shot.png", "--frames", "5")]
    public void Without_a_display_the_game_exits_with_3_and_says_what_it_needs(params string[] args)
    {
        using var game = new GameProcess();

        var result = game.Run(display: null, environment: null, args);

        Assert.True(result.ExitCode == RaylibHost.NoDisplayExitCode, result.ToString());
        Assert.Contains(Message, result.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, null, null, false)]
    [InlineData(true, "", "", false)]
    [InlineData(true, ":0", null, true)]
    [InlineData(true, null, "wayland-0", true)]
    [InlineData(false, null, null, true)]
    public void A_display_is_named_by_DISPLAY_or_WAYLAND_DISPLAY_on_Linux_and_assumed_elsewhere(bool linux, string? x11, string? wayland, bool expected)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = x11, ["WAYLAND_DISPLAY"] = wayland };

        // The lookup is passed in as a function, which keeps the test from altering its own
        // process's environment.
        Assert.Equal(expected, RaylibHost.HasDisplay(linux, name => environment.GetValueOrDefault(name)));
    }
}
