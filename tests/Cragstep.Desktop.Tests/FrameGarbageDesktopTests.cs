using System.Globalization;
using System.Text.RegularExpressions;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// Steady frames in the real window, drawn by the real backend, allocate nothing on the main thread: the game reports
/// the bytes of its last 300 frames of a <c>--frame-times</c> run, long enough for every scene to have loaded.
/// </summary>
public sealed partial class FrameGarbageDesktopTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private const string Frames = "3000";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [GeneratedRegex(@"Main thread allocations over the last (\d+) frames: (\d+) B")]
    private static partial Regex AllocationLine();

    [Theory]
    [InlineData("the main menu", "", "")]
    [InlineData("the level list", "--scene Levels2018Scene", "")]
    [InlineData("the largest level, standing", "--level 16", "")]
    [InlineData("the largest level, the run key held", "--level 16", "Shift_L")]
    [InlineData("the builder", "--build", "")]
    public async Task Three_hundred_steady_frames_allocate_nothing_on_the_main_thread(string scene, string args, string held)
    {
        using var game = new GameProcess();
        using var process = game.Start(screen.Display, null, [.. args.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--frame-times", Frames]);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            if (held.Length > 0)
            {
                // Held from as soon as the window shows, so the measured frames all see the key down.
                string window = GameWindow.WaitFor(() => process.HasExited ? "" : Xdotool.FindWindow(screen.Display, process.Id), "the game's window", GameWindow.StartPatience);
                if (window.Length > 0)
                {
                    Xdotool.Run(screen.Display, "windowfocus", "--sync", window);
                    Xdotool.Run(screen.Display, "keydown", held);
                }
            }

            Assert.True(process.WaitForExit(Limit), $"{scene}: the game ran longer than {Limit.TotalSeconds} s.");
        }
        finally
        {
            if (held.Length > 0)
            {
                Xdotool.Run(screen.Display, "keyup", held);
            }

            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }

        string report = await output;
        Assert.True(process.ExitCode == 0, $"{scene}: exit {process.ExitCode}\n{report}\n{await errors}");
        var match = AllocationLine().Match(report);
        Assert.True(match.Success, $"{scene}: no allocation line in\n{report}");
        Assert.Equal("300", match.Groups[1].Value);
        long bytes = long.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(bytes == 0, $"{scene}: {bytes} B over 300 frames ({bytes / 300.0:F0} a frame).\n{report}");
    }
}
