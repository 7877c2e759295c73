using System.Diagnostics;

namespace Cragstep.Desktop.Tests;

/// <summary>The game in a window on the given display, with its own data directories, driven like a person would.</summary>
internal sealed class WindowedGame : IDisposable
{
    private readonly string _display;
    private readonly Process _process;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cragstep-desktop-tests", Guid.NewGuid().ToString("N"));

    public WindowedGame(string display, params string[] args)
        : this(display, null, args)
    {
    }

    /// <summary>The game with extra environment variables (a sound server, ...).</summary>
    public WindowedGame(string display, IReadOnlyDictionary<string, string>? environment, params string[] args)
        : this(display, environment, null, args)
    {
    }

    private WindowedGame(string display, IReadOnlyDictionary<string, string>? environment, string? store, string[] args)
    {
        _display = display;
        Directory.CreateDirectory(DataDirectory);
        if (store is not null)
        {
            File.WriteAllText(Path.Combine(DataDirectory, "store.json"), store);
        }

        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(GameProcess.ExecutablePath());
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        start.Environment["KILN_DATA_DIR"] = Path.Combine(_root, "data");
        start.Environment["KILN_CACHE_DIR"] = Path.Combine(_root, "cache");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "Cragstep");
    }

    /// <summary>Starts the game on a store written beforehand, as a previous run would have left it.</summary>
    public static WindowedGame WithStore(string display, string store, params string[] args) => new(display, null, store, args);

    public string DataDirectory => Path.Combine(_root, "data");

    /// <summary>Waits until the log holds a line with <paramref name="text"/> at least <paramref name="times"/> times; returns the last such line.</summary>
    public string WaitForLog(string text, int times = 1, double seconds = 30)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            var lines = Log().Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
            if (lines.Count >= times)
            {
                return lines[^1];
            }

            Assert.True(DateTime.UtcNow < until, $"'{text}' ×{times} did not appear in the log within {seconds} s.\n{Log()}");
            Wait(0.2);
        }
    }

    /// <summary>Presses and releases a key, held long enough for a frame to see it.</summary>
    public void Key(string key) => Hold(key, 0.12);

    public void Wait(double seconds)
    {
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Assert.False(_process.HasExited, $"The game quit early (exit {(_process.HasExited ? _process.ExitCode : 0)}).\n{Log()}");
    }

    /// <summary>Moves there (from a step away, so the window sees the motion), then presses and releases the left button.</summary>
    public void Click(int x, int y)
    {
        Tool("xdotool", "mousemove", $"{x + 6}", $"{y + 6}");
        Thread.Sleep(100);
        Tool("xdotool", "mousemove", $"{x}", $"{y}");
        Thread.Sleep(150);
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Tool("xdotool", "mouseup", "1");
    }

    /// <summary>
    /// Moves there, then presses and releases the left button in one go, with no pause between: both reach the
    /// game inside the same poll of its window events, as a fast tap of a touchpad does.
    /// </summary>
    public void QuickClick(int x, int y)
    {
        Tool("xdotool", "mousemove", $"{x + 6}", $"{y + 6}");
        Thread.Sleep(100);
        Tool("xdotool", "mousemove", $"{x}", $"{y}");
        Thread.Sleep(150);
        Tool("xdotool", "mousedown", "1", "mouseup", "1");
    }

    /// <summary>Presses and releases the key in one go, with no pause between (see <see cref="QuickClick"/>).</summary>
    public void QuickKey(string key) => Tool("xdotool", "keydown", "--delay", "0", key, "keyup", "--delay", "0", key);

    /// <summary>Moves the mouse by so many pixels, as a player turning the view does.</summary>
    public void Look(int dx, int dy) => Tool("xdotool", "mousemove_relative", "--", $"{dx}", $"{dy}");

    /// <summary>Presses and releases the left button where the pointer is, without moving it.</summary>
    public void Press()
    {
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Tool("xdotool", "mouseup", "1");
    }

    public void Hold(string key, double seconds)
    {
        Tool("xdotool", "keydown", key);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Tool("xdotool", "keyup", key);
    }

    public Picture Shoot(string name)
    {
        string path = Path.Combine(_root, name + ".png");
        Tool("import", "-window", "root", path);
        var picture = Picture.Load(path);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        return picture;
    }

    public string Log()
    {
        string path = Path.Combine(_root, "data", "Cragstep.log");
        if (!File.Exists(path))
        {
            return "";
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private void Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = _display;
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"This test needs '{tool}' (apt-get install xdotool imagemagick).", ex);
        }

        using var run = process ?? throw new InvalidOperationException($"'{tool}' did not start.");
        if (!run.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            run.Kill();
            Assert.Fail($"'{tool} {string.Join(' ', args)}' did not finish within 20 s.");
        }

        Assert.True(run.ExitCode == 0, $"'{tool} {string.Join(' ', args)}' failed: {run.StandardError.ReadToEnd()}");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
