using Kiln.Input;
using Kiln.Rendering;
using Kiln.Storage;

namespace Kiln;

/// <summary>
/// Runs scenes without a window: a fixed delta per frame, input fed by the test, log captured,
/// data and cache directories in a fresh temporary folder, and every singleton reset.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private static readonly Lock LiveGate = new();
    private static int _live;
    private static int _liveThread;
    private static string? _liveMadeBy;

    private readonly string _root;
    private bool _disposed;

    public HeadlessHost(float frameDelta = 1f / 60f, IRenderer? renderer = null)
    {
        // A test may hold two hosts side by side; hosts on two threads at once are two tests sharing the statics.
        lock (LiveGate)
        {
            if (_live > 0 && _liveThread != Environment.CurrentManagedThreadId)
            {
                throw new InvalidOperationException(
                    "Another test's headless host is running: hosts share the process-wide statics, so the tests that make "
                    + "them must run one at a time (in the engine collection), and each must end its host. The running one was made by:"
                    + Environment.NewLine + _liveMadeBy);
            }

            _live++;
            _liveThread = Environment.CurrentManagedThreadId;
            _liveMadeBy = Environment.StackTrace;
        }

        Statics.ResetAll();
        _root = Path.Combine(Path.GetTempPath(), "kiln-tests", Guid.NewGuid().ToString("N"));
        DataDirectory = Path.Combine(_root, "data");
        CacheDirectory = Path.Combine(_root, "cache");
        AppPaths.Override(DataDirectory, CacheDirectory);
        Screen.Width = 1280;
        Screen.Height = 720;
        FrameDelta = frameDelta;
        Log.SetSinks(Capture);
        Renderer = renderer ?? new NullRenderer();
        Engine = new Engine(Renderer);
        // Quitting is the host's to finish, as the desktop host does: the store reaches the disk.
        Engine.Closing += KeyValueStore.Flush;
    }

    public Engine Engine { get; }

    public IRenderer Renderer { get; }

    public float FrameDelta { get; set; }

    public string DataDirectory { get; }

    public string CacheDirectory { get; }

    public CaptureLogSink Capture { get; } = new();

    /// <summary>
    /// Runs before every frame. Headless frames take microseconds, so work on other threads that a real clock
    /// would see finished within a frame can fall many frames behind; a test waits for it here.
    /// </summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>The snapshot the next frame reads; edges are cleared after each frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>Loads a scene now and runs its first frame.</summary>
    public void Load(string sceneName, int frames = 1)
    {
        Engine.LoadSceneNow(sceneName);
        Step(frames);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke();
            Engine.RunFrame(FrameDelta, Input);
            Input.NextFrame();
        }
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step();
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"Waited {maxFrames} frames for {what ?? "a condition"}; it never held.");
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameDelta));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Engine.Dispose();
        Statics.ResetAll();
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        lock (LiveGate)
        {
            _live--;
        }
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
