using System.Diagnostics;
using System.Reflection;

namespace Cragstep.Desktop.Tests;

/// <summary>One run of the built game executable with its own data and cache directories.</summary>
public sealed class GameProcess : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public GameProcess()
    {
        Root = Path.Combine(Path.GetTempPath(), "cragstep-desktop-tests", Guid.NewGuid().ToString("N"));
        DataDirectory = Path.Combine(Root, "data");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string DataDirectory { get; }

    public string LogPath => Path.Combine(DataDirectory, "Cragstep.log");

    /// <summary>
    /// Runs the game to its end; fails the test if it takes longer than <see cref="Limit"/>. A null
    /// <paramref name="display"/> runs it with neither an X11 nor a Wayland display.
    /// </summary>
    public Result Run(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var process = Start(display, environment, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The game ran longer than {Limit.TotalSeconds} s with '{string.Join(' ', args)}'.\n{stdout.Result}\n{stderr.Result}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result, ReadLog());
    }

    // Through the game's own reader: a test may have put a pipe in the log's place.
    private string ReadLog()
    {
        try
        {
            return Kiln.Storage.GuardedFile.ReadAllText(LogPath, DataDirectory, 64L * 1024 * 1024);
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Leaves a store file in the data directory, as a previous run with those settings and keys would have.</summary>
    public void WriteStore(string json)
    {
        Directory.CreateDirectory(DataDirectory);
        File.WriteAllText(Path.Combine(DataDirectory, "store.json"), json);
    }

    /// <summary>Starts the game in a window on the display and leaves it running, its output read and dropped.</summary>
    public Process StartDiscardingOutput(string display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var process = Start(display, environment, args);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Starts the game and leaves it running; its output is redirected, for the caller to read or drop.</summary>
    public Process Start(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ExecutablePath());
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["KILN_DATA_DIR"] = DataDirectory;
        start.Environment["KILN_CACHE_DIR"] = Path.Combine(Root, "cache");
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The game built next to these tests (same configuration), found from the repository root.</summary>
    public static string ExecutablePath()
    {
        string configuration = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DesktopConfiguration")?.Value ?? "Debug";
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Cragstep.sln")))
        {
            dir = dir.Parent;
        }

        if (dir is null)
        {
            throw new InvalidOperationException($"No Cragstep.sln above {AppContext.BaseDirectory}: run the tests from the repository.");
        }

        string path = Path.Combine(dir.FullName, "src", "Cragstep.Desktop", "bin", configuration, "net10.0", "Cragstep.dll");
        return File.Exists(path) ? path : throw new InvalidOperationException($"The game is not built at {path}: build the solution first.");
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public sealed record Result(int ExitCode, string Output, string Errors, string Log)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}\n--- log\n{Log}";
    }
}
