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
    return 2;
}

AppPaths.Configure("Cragstep");
using var logFile = OpenLogFile(Path.Combine(AppPaths.PersistentDataPath, "Cragstep.log"));
if (logFile is not null)
{
    Log.AddSink(logFile);
}

GameScenes.RegisterAll();
DesktopHostActivity.Install(options.AdsPreview);
Application.TouchMode = options.Touch;

if (options.Level is { } level && !LevelScene.Choose(level))
{
    Console.Error.WriteLine($"There is no built-in level {level}.");
    return 2;
}

string scene = options.Scene ?? (options.Level is null ? GameScenes.StartScene : LevelScene.SceneName);
if (!Kiln.Scenes.IsRegistered(scene))
{
    Console.Error.WriteLine($"There is no scene '{scene}'. Scenes: {string.Join(", ", Kiln.Scenes.Names.Order(StringComparer.Ordinal))}.");
    return 2;
}

return new RaylibHost(new HostOptions
{
    StartScene = scene,
    WindowFile = Path.Combine(AppPaths.PersistentDataPath, "window.json"),
    Icon = GameIcon.Create(),
    Frames = options.Frames,
    ScreenshotPath = options.ScreenshotPath,
    FrameTimeFrames = options.FrameTimeFrames,
}).Run();

// A second copy of the game already holds the log open: log to the console only rather than fail to start.
static FileLogSink? OpenLogFile(string path)
{
    try
    {
        return new FileLogSink(path);
    }
    catch (IOException ex)
    {
        Console.Error.WriteLine($"The log file '{path}' cannot be opened ({ex.Message}); logging to the console only.");
        return null;
    }
}
