using System.Diagnostics;
using System.Globalization;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// The game running in its real window in the background, found by its process id and focused, driven by
/// xdotool and photographed with ImageMagick. Positions are in the window's own pixels.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(25);

    /// <summary>How long the window may take to show after the process starts.</summary>
    public static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly GameProcess _game;
    private readonly string _display;
    private string _window = "";

    private GameWindow(Process process, GameProcess game, string display)
    {
        _process = process;
        _game = game;
        _display = display;
    }

    public static GameWindow Start(GameProcess game, string display, params string[] args)
    {
        var process = game.StartDiscardingOutput(display, args);
        var window = new GameWindow(process, game, display);
        try
        {
            // A cold start on a busy machine (JIT, fonts, the first scene) can take longer than a step in the game.
            window._window = WaitFor(
                () => process.HasExited
                    ? throw new InvalidOperationException($"The game ended with {process.ExitCode} before its window showed.\n{window.Log()}")
                    : window.FindWindow(),
                "the game's window",
                StartPatience);
            window.Xdo("windowfocus", "--sync", window._window);
        }
        catch
        {
            window.Dispose();
            throw;
        }

        return window;
    }

    public string Log()
    {
        if (!File.Exists(_game.LogPath))
        {
            return "";
        }

        using var stream = new FileStream(_game.LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Waits until the log holds the line at least <paramref name="times"/> times.</summary>
    public void WaitForLog(string line, int times = 1) =>
        WaitFor(() => CountOf(Log(), line) >= times ? "" : null, $"'{line}' ×{times} in the log");

    public static int CountOf(string text, string line)
    {
        int count = 0;
        for (int at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + line.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>Waits for the game to end by itself; its exit code, or a failure after <see cref="Patience"/>.</summary>
    public int WaitForExit()
    {
        Assert.True(_process.WaitForExit(Patience), $"The game did not end within {Patience.TotalSeconds} s.\n{Log()}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Wait(double seconds)
    {
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Assert.False(_process.HasExited, $"The game quit early (exit {(_process.HasExited ? _process.ExitCode : 0)}).\n{Log()}");
    }

    /// <summary>Moves there from a step away (so the window sees the motion), then presses and releases the left button.</summary>
    public void Click(int x, int y)
    {
        Xdo("mousemove", "--window", _window, Text(x + 6), Text(y + 6));
        Thread.Sleep(100);
        Xdo("mousemove", "--window", _window, Text(x), Text(y));
        Thread.Sleep(150);
        Xdo("mousedown", "1");
        Thread.Sleep(100);
        Xdo("mouseup", "1");
        Thread.Sleep(250);
    }

    public void Look(int dx, int dy)
    {
        Xdo("mousemove_relative", "--", Text(dx), Text(dy));
        Thread.Sleep(80);
    }

    /// <summary>Holds a key down long enough for frames to see it.</summary>
    public void Key(string key, double seconds = 0.1)
    {
        Xdo("keydown", key);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Xdo("keyup", key);
        Thread.Sleep(150);
    }

    /// <summary>Moves and sizes the window as a player dragging it would.</summary>
    public void Place(int x, int y, int width, int height)
    {
        Xdo("windowsize", _window, Text(width), Text(height));
        Xdo("windowmove", _window, Text(x), Text(y));
        Thread.Sleep(600);
    }

    /// <summary>The window's place and size on the screen.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var values = Xdo("getwindowgeometry", "--shell", _window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>A picture of the whole 1280 × 720 screen, kept in the game's folder under the name.</summary>
    public Picture Shoot(string name)
    {
        string path = Path.Combine(_game.Root, name + ".png");
        var start = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in new[] { "-window", "root", path })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = _display;
        using var import = Process.Start(start) ?? throw new InvalidOperationException("ImageMagick's import did not start (bash .ci/setup).");
        Assert.True(import.WaitForExit(20_000) && import.ExitCode == 0, $"import failed: {import.StandardError.ReadToEnd()}");
        return Picture.Load(path);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }

    public static T WaitFor<T>(Func<T?> probe, string what, TimeSpan? patience = null) where T : class
    {
        var limit = patience ?? Patience;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (probe() is { } value)
            {
                return value;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"Waited {limit.TotalSeconds} s for {what}.");
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private string? FindWindow() => Xdotool.FindWindow(_display, _process.Id);

    private string Xdo(params string[] args) => Xdotool.Run(_display, args);
}
