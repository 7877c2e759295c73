using Cragstep;
using Cragstep.Desktop;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Sharing;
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

// A plain start (the menu, or a level on its own) reads its settings and chooses its level while the window opens, the
// level only looked up in the catalogue's list before it, beside the data directory's checks; the builder, a link and a
// tape need both first.
bool plainStart = options is { Build: false, Open: null, WatchTape: null };
var listed = plainStart && options.Level is { } wanted ? Task.Run(() => ListsBuiltIn(wanted)) : null;

AppPaths.Configure("Cragstep");
if (!AppPaths.TryPrepare(out string? pathProblem))
{
    Console.Error.WriteLine(pathProblem);
    return Program.NoDataDirectoryExitCode;
}

string linkInbox = Path.Combine(AppPaths.PersistentDataPath, Program.LinkInboxFolder);
using var instanceLock = LockDataDirectory(out bool elsewhere);
if (elsewhere && options.Open is { } handed)
{
    return HandOver(linkInbox, handed);
}

if (elsewhere)
{
    Console.Error.WriteLine($"Cragstep is already running with the data directory '{AppPaths.PersistentDataPath}'. Only one copy can run at a time: switch to the open window, or close it first.");
    return Program.AlreadyRunningExitCode;
}

// On a plain start nothing writes to the data directory before the window is open, so its leftovers are cleared then.
bool clearLater = instanceLock is not null && plainStart;
if (instanceLock is not null)
{
    LevelLinks.InboxFolder = linkInbox;
    if (!clearLater)
    {
        ClearLeftovers(linkInbox);
    }
}

using var logFile = OpenLogFile(Path.Combine(AppPaths.PersistentDataPath, "Cragstep.log"));
if (logFile is not null)
{
    Log.AddSink(logFile);
}

GameScenes.RegisterAll();
DesktopHostActivity.Install(options.AdsPreview);
if (!plainStart)
{
    LoadSettings(options);
}

if (options.Level is { } level && !(listed?.GetAwaiter().GetResult() ?? LevelScene.Choose(level)))
{
    Console.Error.WriteLine($"There is no built-in level {level}.");
    return Program.UsageExitCode;
}

if (options.Build && BuilderStart.Open() is { } buildProblem)
{
    Console.Error.WriteLine(buildProblem);
    return 1;
}

if (options.Open is { } opened)
{
    LevelLinks.Open(opened);
}

string scene = options.Scene ?? (options.Build ? Cragstep.BuildingGame.BuildLevelContoller.SceneName
    : options.Level is null ? GameScenes.StartScene : LevelScene.SceneName);
if (options.WatchTape is { } tapePath)
{
    if (!WatchRunScene.PrepareFromFile(tapePath, Cragstep.Level.LevelController.CurrentLevelInfo!, Levels2018Scene.SceneName, out string? watchProblem))
    {
        Console.Error.WriteLine($"The tape '{tapePath}' cannot be watched: {watchProblem}.");
        return Program.UsageExitCode;
    }

    scene = options.Scene ?? WatchRunScene.SceneName;
}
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
    Prepare = hostOptions => Prepare(hostOptions, options, plainStart, clearLater ? linkInbox : null),
    Frames = options.Frames,
    ScreenshotPath = options.ScreenshotPath,
    FrameTimeFrames = options.FrameTimeFrames,
}).Run();

// While the window opens: on a plain start the data directory's leftovers cleared, the settings read and the level
// chosen, its map read; on every start the block atlas decoded (for the icon and the terrain), the string table read in
// the chosen language, the level catalogue read. The first scene finds them ready.
static HostOptions Prepare(HostOptions host, CommandLine options, bool plainStart, string? leftoversOf)
{
    if (leftoversOf is not null)
    {
        ClearLeftovers(leftoversOf);
    }

    if (plainStart)
    {
        LoadSettings(options);
    }

    var icon = GameIcon.Create();
    StringsManager.Instance();
    _ = LevelCatalogue.BuiltIn;
    if (plainStart && options.Level is { } number && LevelScene.Choose(number) && Cragstep.Level.LevelController.CurrentLevelInfo?.File is { } map)
    {
        Cubeweave.VoxelLoader.ReadAhead(map);
    }

    return host with
    {
        Icon = icon,
        MasterVolume = options.MasterVolume ?? GameSettings.MasterVolume.Value,
        EffectsVolume = options.EffectsVolume ?? GameSettings.EffectsVolume.Value,
    };
}

// The lock is ours, so no other copy is writing: every temporary file left in the data and cache directories is from a
// crash, and links handed to a copy that ended before it took them are old news.
static void ClearLeftovers(string linkInbox)
{
    AtomicFile.RemoveStale(AppPaths.PersistentDataPath);
    AtomicFile.RemoveStale(AppPaths.TemporaryCachePath);
    HandOffFolder.Clear(linkInbox);
}

static bool ListsBuiltIn(int level)
{
    Resources.Register(typeof(GameScenes).Assembly);
    return LevelCatalogue.ListsBuiltIn(level);
}

static void LoadSettings(CommandLine options)
{
    GameSettings.Load();
    StringsManager.Language = GameSettings.Language.Value;
    Application.TouchMode = options.Touch || GameSettings.TouchControls.Value;
}

// The running copy takes the link from its inbox and opens it; this start has nothing more to do.
static int HandOver(string inbox, string code)
{
    try
    {
        HandOffFolder.Drop(inbox, LevelLink.Of(code));
        Console.WriteLine($"Cragstep is already running: the level {code} opens there.");
        return 0;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Cragstep is already running, but the level {code} could not be handed to it ({ex.Message}). Type the code on its Online page.");
        return Program.AlreadyRunningExitCode;
    }
}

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

    /// <summary>Under the data directory: where a second start leaves a level link for the running copy.</summary>
    public const string LinkInboxFolder = "Links";

    /// <summary>The data or cache directory cannot be made or written.</summary>
    public const int NoDataDirectoryExitCode = 5;
}
