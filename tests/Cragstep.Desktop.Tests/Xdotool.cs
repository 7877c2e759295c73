using System.Diagnostics;
using System.Globalization;

namespace Cragstep.Desktop.Tests;

/// <summary>xdotool on one display: runs a command and finds the game's own window there.</summary>
internal static class Xdotool
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Runs a query whose failure is an answer (a search that finds nothing); its output.</summary>
    public static string Run(string display, params string[] args) => Execute(display, args).Output;

    /// <summary>Runs a command that has to work (a key, a click, a move); fails the test with xdotool's message if it does not.</summary>
    public static string Must(string display, params string[] args)
    {
        var (exit, output, errors) = Execute(display, args);
        Assert.True(exit == 0, $"'xdotool {string.Join(' ', args)}' failed with {exit}: {errors}");
        return output;
    }

    /// <summary>Runs a command that may not work yet (focusing a window that is not shown yet); whether it did.</summary>
    public static bool Try(string display, params string[] args) => Execute(display, args).Exit == 0;

    /// <summary>The window of the process with this id only: another program could be on the same display.</summary>
    public static string? FindWindow(string display, int processId)
    {
        foreach (string id in Run(display, "search", "--name", "^Cragstep$").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Run(display, "getwindowpid", id).Trim() == processId.ToString(CultureInfo.InvariantCulture))
            {
                return id;
            }
        }

        return null;
    }

    private static (int Exit, string Output, string Errors) Execute(string display, string[] args)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        Process? started;
        try
        {
            started = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("The desktop tests need xdotool and it is not installed: run `bash .ci/setup`.", ex);
        }

        using var xdotool = started ?? throw new InvalidOperationException("xdotool did not start.");
        var output = xdotool.StandardOutput.ReadToEndAsync();
        var errors = xdotool.StandardError.ReadToEndAsync();
        if (!xdotool.WaitForExit(Limit))
        {
            xdotool.Kill();
            xdotool.WaitForExit();
            Assert.Fail($"'xdotool {string.Join(' ', args)}' did not finish within {Limit.TotalSeconds} s.");
        }

        xdotool.WaitForExit();
        return (xdotool.ExitCode, output.Result, errors.Result);
    }
}
