using Cragstep;
using Cragstep.Desktop;
using Cragstep.Edition;
using Cragstep.Scenes;
using Kiln;
using Kiln.Raylib;
using Kiln.Storage;

if (CommandLine.Parse(args, out string? error) is not { } options)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CommandLine.Usage);
    return Program.UsageExitCode;
}

if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

AppPaths.Configure("Cragstep");
if (!AppPaths.TryPrepare(out string? pathProblem))
{
    Console.Error.WriteLine(pathProblem);
    return Program.NoDataDirectoryExitCode;
}

using var instanceLock = LockDataDirectory(out bool elsewhere);
if (elsewhere)
{
    Console.Error.WriteLine($"Cragstep is already running with the data directory '{AppPaths.PersistentDataPath}'. Only one copy can run at a time: switch to the open window, or close it first.");
    return Program.AlreadyRunningExitCode;
}

if (instanceLock is not null)
{
    // The lock is ours, so no other copy is writing: every temporary file left here is from a crash.
    AtomicFile.RemoveStale(AppPaths.PersistentDataPath);
    AtomicFile.RemoveStale(AppPaths.TemporaryCachePath);
}

using var logFile = OpenLogFile(Path.Combine(AppPaths.PersistentDataPath, "Cragstep.log"));
if (logFile is not null)
{
    Log.AddSink(logFile);
}

GameScenes.RegisterAll();
DesktopHostActivity.Install(options.AdsPreview);
GameSettings.Load();
StringsManager.Language = GameSettings.Language.Value;
Application.TouchMode = options.Touch || GameSettings.TouchControls.Value;

if (options.Level is { } level && !LevelScene.Choose(level))
{
    Console.Error.WriteLine($"There is no built-in level {level}.");
    return Program.UsageExitCode;
}

string scene = options.Scene ?? (options.Level is null ? GameScenes.StartScene : LevelScene.SceneName);
if (!Kiln.Scenes.IsRegistered(scene))
{
    Console.Error.WriteLine($"There is no scene '{scene}'. Scenes: {string.Join(", ", Kiln.Scenes.Names.Order(StringComparer.Ordinal))}.");
    return Program.UsageExitCode;
}

return new RaylibHost(new HostOptions
{
    StartScene = scene,
    // A size asked for on the command line is for this run only: the remembered placement stays as it was.
    WindowFile = options.WindowSize is null ? Path.Combine(AppPaths.PersistentDataPath, "window.json") : null,
    Width = options.WindowSize?.Width ?? 1280,
    Height = options.WindowSize?.Height ?? 720,
    Icon = GameIcon.Create(),
    Frames = options.Frames,
    ScreenshotPath = options.ScreenshotPath,
    FrameTimeFrames = options.FrameTimeFrames,
    MasterVolume = options.MasterVolume ?? GameSettings.MasterVolume.Value,
    EffectsVolume = options.EffectsVolume ?? GameSettings.EffectsVolume.Value,
}).Run();

// A data directory that cannot even hold the lock file is no second copy: play, and let the saves report it.
static DataDirectoryLock? LockDataDirectory(out bool elsewhere)
{
    try
    {
        var held = DataDirectoryLock.TryAcquire(AppPaths.PersistentDataPath);
        elsewhere = held is null;
        return held;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"The data directory '{AppPaths.PersistentDataPath}' cannot be locked ({ex.Message}); a second copy of the game would not be noticed.");
        elsewhere = false;
        return null;
    }
}

// The log file cannot be opened (the data directory is not writable, a read-only file, a pipe or a link in its place):
// log to the console only rather than fail to start.
static FileLogSink? OpenLogFile(string path)
{
    try
    {
        return new FileLogSink(path);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"The log file '{path}' cannot be opened ({ex.Message}); logging to the console only.");
        return null;
    }
}

/// <summary>Exit codes of the desktop executable beyond 0 (ran), 1 (a fault while running) and 3 (no display).</summary>
internal static partial class Program
{
    /// <summary>The command line could not be understood, or names a level or scene that does not exist.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Another copy of the game holds the data directory's lock.</summary>
    public const int AlreadyRunningExitCode = 4;

    /// <summary>The data or cache directory cannot be made or written.</summary>
    public const int NoDataDirectoryExitCode = 5;
}
