using System.Diagnostics;
using System.Globalization;

namespace Cragstep.Desktop.Tests;

/// <summary>xdotool on one display: runs a command and finds the game's own window there.</summary>
internal static class Xdotool
{
    public static string Run(string display, params string[] args)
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
        using var xdotool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start: the desktop tests need it (bash .ci/setup).");
        string output = xdotool.StandardOutput.ReadToEnd();
        xdotool.WaitForExit(10_000);
        return output;
    }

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
}
