using System.Diagnostics;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// The display the game's window opens on: the one in DISPLAY when set, else a private Xvfb started
/// here (it picks a free display number itself) and stopped when the tests end.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualScreen()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            Display = display;
            return;
        }

        string xvfb = FindOnPath("Xvfb")
            ?? throw new InvalidOperationException("The desktop tests need Xvfb and it is not installed: run `bash .ci/setup` (or apt-get install xvfb).");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        _xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();

        // With -displayfd Xvfb writes the display number it took once it accepts connections.
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int number))
        {
            Stop();
            throw new InvalidOperationException("Xvfb did not report a display within 15 s.");
        }

        Display = $":{number}";
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Display { get; }

    public void Dispose() => Stop();

    private void Stop()
    {
        if (_xvfb is null)
        {
            return;
        }

        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _xvfb.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
