using System.Diagnostics;
using System.Globalization;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// The game running in its real window in the background, found by its process id and focused, driven by xdotool as
/// a person would drive it and photographed with ImageMagick. Positions are in the window's own pixels.
/// </summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>How long a step in the game (a line in the log, the end of the game) may take.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>How long the window may take to show after the process starts.</summary>
    public static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly GameProcess _game;
    private readonly bool _ownsGame;
    private readonly string _display;
    private string _window = "";

    private GameWindow(Process process, GameProcess game, bool ownsGame, string display)
    {
        _process = process;
        _game = game;
        _ownsGame = ownsGame;
        _display = display;
    }

    /// <summary>The game on data and cache directories of its own, removed when the window is disposed.</summary>
    public static GameWindow Start(string display, params string[] args) => Start(new GameProcess(), ownsGame: true, display, null, args);

    /// <summary>As <see cref="Start(string, string[])"/>, with extra environment variables (a sound server, ...).</summary>
    public static GameWindow Start(string display, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Start(new GameProcess(), ownsGame: true, display, environment, args);

    /// <summary>The game on <paramref name="game"/>'s directories, which outlive the window (for a second start, or to read what it left).</summary>
    public static GameWindow Start(GameProcess game, string display, params string[] args) => Start(game, ownsGame: false, display, null, args);

    private static GameWindow Start(GameProcess game, bool ownsGame, string display, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        Process process;
        try
        {
            process = game.StartDiscardingOutput(display, environment, args);
        }
        catch
        {
            if (ownsGame)
            {
                game.Dispose();
            }

            throw;
        }

        var window = new GameWindow(process, game, ownsGame, display);
        try
        {
            // A cold start on a busy machine (JIT, fonts, the first scene) can take longer than a step in the game.
            window._window = WaitFor(() => window.StillRunning() ? window.FindWindow() : null, "the game's window", StartPatience);

            // Found by its name, the window may not be shown yet, and focusing it fails until it is.
            WaitFor(() => window.StillRunning() && Xdotool.Try(display, "windowfocus", "--sync", window._window) ? "" : null, "the game's window to take the focus", StartPatience);
        }
        catch
        {
            window.Dispose();
            throw;
        }

        return window;
    }

    public string DataDirectory => _game.DataDirectory;

    public string Log()
    {
        if (!File.Exists(_game.LogPath))
        {
            return "";
        }

        using var stream = new FileStream(_game.LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Waits until the log holds <paramref name="text"/> at least <paramref name="times"/> times; returns the line of
    /// the last one. Fails with the log after <paramref name="seconds"/> (<see cref="Patience"/> when not given).
    /// </summary>
    public string WaitForLog(string text, int times = 1, double? seconds = null)
    {
        var limit = seconds is { } s ? TimeSpan.FromSeconds(s) : Patience;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            string log = Log();
            if (LineOf(log, text, times) is { } line)
            {
                return line;
            }

            Assert.True(clock.Elapsed < limit, $"'{text}' ×{times} did not appear in the log within {limit.TotalSeconds} s.\n{log}");
            Wait(0.1);
        }
    }

    public static int CountOf(string text, string line)
    {
        int count = 0;
        for (int at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + line.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>The line of the last <paramref name="text"/> in the log when it holds at least <paramref name="times"/>, else null.</summary>
    private static string? LineOf(string log, string text, int times)
    {
        if (CountOf(log, text) < times)
        {
            return null;
        }

        int at = log.LastIndexOf(text, StringComparison.Ordinal);
        int start = log.LastIndexOf('\n', at) + 1;
        int end = log.IndexOf('\n', at);
        return log[start..(end < 0 ? log.Length : end)].TrimEnd('\r');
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
        MoveTo(x, y);
        Press();
    }

    /// <summary>
    /// Moves there, then presses and releases the left button in one go, with no pause between: both reach the
    /// game inside the same poll of its window events, as a fast tap of a touchpad does.
    /// </summary>
    public void QuickClick(int x, int y)
    {
        MoveTo(x, y);
        Xdo("mousedown", "1", "mouseup", "1");
    }

    /// <summary>Presses and releases a mouse button where the pointer is, without moving it (1 left, 3 right, 4 and 5 the wheel).</summary>
    public void Press(int button = 1)
    {
        Xdo("mousedown", Text(button));
        Thread.Sleep(100);
        Xdo("mouseup", Text(button));
        Thread.Sleep(250);
    }

    /// <summary>Moves the mouse by so many pixels, as a player turning the view does.</summary>
    public void Look(int dx, int dy)
    {
        Xdo("mousemove_relative", "--", Text(dx), Text(dy));
        Thread.Sleep(80);
    }

    /// <summary>Holds a key (or a chord such as "ctrl+z") down long enough for frames to see it, then lets a moment pass.</summary>
    public void Key(string key, double seconds = 0.1)
    {
        Xdo("keydown", key);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Xdo("keyup", key);
        Thread.Sleep(150);
    }

    /// <summary>Presses and releases the key in one go, with no pause between (see <see cref="QuickClick"/>).</summary>
    public void QuickKey(string key) => Xdo("keydown", "--delay", "0", key, "keyup", "--delay", "0", key);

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
        var picture = Picture.Load(path);
        Assert.True((picture.Width, picture.Height) == (1280, 720), $"The screen is {picture.Width} × {picture.Height}; the tests place their clicks on 1280 × 720.");
        return picture;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }

            _process.Dispose();
        }
        finally
        {
            if (_ownsGame)
            {
                _game.Dispose();
            }
        }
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

    private void MoveTo(int x, int y)
    {
        Xdo("mousemove", "--window", _window, Text(x + 6), Text(y + 6));
        Thread.Sleep(100);
        Xdo("mousemove", "--window", _window, Text(x), Text(y));
        Thread.Sleep(150);
    }

    private bool StillRunning() => _process.HasExited
        ? throw new InvalidOperationException($"The game ended with {_process.ExitCode} before its window showed.\n{Log()}")
        : true;

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private string? FindWindow() => Xdotool.FindWindow(_display, _process.Id);

    private string Xdo(params string[] args) => Xdotool.Must(_display, args);
}
