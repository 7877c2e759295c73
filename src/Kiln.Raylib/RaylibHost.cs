using Kiln.Audio;
using Kiln.Rendering;
using Kiln.Storage;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The desktop host: opens the window, runs the engine on real time and raylib's devices, and closes
/// cleanly (the store flushed) when the window closes or the game quits.
/// The game hears it is paused when the window is minimised and resumed when it is restored.
/// </summary>
public sealed class RaylibHost
{
    /// <summary>The frame rate used when the game leaves it to the host.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>Frames run before frame times are measured: the first ones pay for JIT and uploads.</summary>
    public const int WarmUpFrames = 30;

    /// <summary>Frames at the end of a <c>--frame-times</c> run whose main-thread allocations are reported.</summary>
    public const int AllocationFrames = 300;

    /// <summary>The exit code when there is no display to open the window on.</summary>
    public const int NoDisplayExitCode = 3;

    private HostOptions _options;

    public RaylibHost(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
    }

    /// <summary>Runs until the window closes or the game quits; returns the process exit code.</summary>
    public int Run()
    {
        // Without a display the window library fails inside InitWindow and the process dies on a null window.
        if (!HasDisplay(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(NoDisplayMessage(_options.Title));
            return NoDisplayExitCode;
        }

        // Opening the window takes the main thread for a while in the window library; the work that needs no window
        // runs beside it. A start that ends before the window is open lets that work end first, so nothing it writes
        // is cut off halfway.
        var preparing = HostPreparation.Start(_options.Prepare, _options);
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display && !DisplayProbe.X11DisplayAnswers(display))
        {
            preparing.Settle();
            Console.Error.WriteLine(SilentDisplayMessage(_options.Title, display));
            return NoDisplayExitCode;
        }

        RaylibLog.Install();
        var placementFile = Unattended || _options.WindowFile is null ? null : WindowPlacementFile.Load(_options.WindowFile);
        var placement = placementFile?.Placement ?? WindowPlacement.Default(_options.Width, _options.Height);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(placement.Width, placement.Height, _options.Title);
        if (!RL.IsWindowReady())
        {
            preparing.Settle();
            Log.Error("The window could not be opened: is a display available (DISPLAY set, or Xvfb running)?");
            return 1;
        }

        var prepared = preparing.Join();
        _options = prepared.Options;
        InputLatch.Install(prepared.Latch);
        var window = new WindowKeeper(placementFile, placement);
        SetIcon(_options.Icon);

        // Esc belongs to the game (pause menu, freeing the cursor), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        Clipboard.Use(text => RL.SetClipboardText(text));
        var audio = new RaylibAudio();
        var renderer = new RaylibRenderer();
        var input = new RaylibInput();
        var engine = new Engine(renderer);
        var mixer = engine.GetService<AudioMixer>();
        mixer.MasterVolume = _options.MasterVolume ?? mixer.MasterVolume;
        mixer.EffectsVolume = _options.EffectsVolume ?? mixer.EffectsVolume;

        // The window may have come back full screen from the last run; the game hears how it is.
        engine.GetService<WindowSettings>().FullScreen = IsFullScreen;
        engine.Closing += KeyValueStore.Flush;
        var run = new RunState(_options, renderer, engine);
        try
        {
            UpdateScreenSize();
            // The first scene's load counts in the first frame, as a later load would.
            engine.Timings.BeginFrame();
            engine.LoadSceneNow(_options.StartScene);
            engine.Timings.Mark(FrameStage.SceneLoad);
            Loop(engine, renderer, input, audio, run, window);
        }
        finally
        {
            window.Save();
            engine.Quit();
            engine.Dispose();
            // What the objects' last calls wrote.
            KeyValueStore.Flush();
            renderer.Dispose();
            audio.Dispose();
            RL.CloseWindow();
        }

        return run.Finish();
    }

    /// <summary>False on Linux when neither an X11 nor a Wayland display is named; other systems always have one.</summary>
    internal static bool HasDisplay(bool linux, Func<string, string?> environment) =>
        !linux || !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    internal static string NoDisplayMessage(string title) =>
        $"{title} needs a display: no X11 or Wayland display is set (DISPLAY / WAYLAND_DISPLAY). Run it on a desktop, or under a virtual screen with xvfb-run.";

    internal static string SilentDisplayMessage(string title, string display) =>
        $"{title} needs a display: the X11 display '{display}' (DISPLAY) does not answer. Start it, or run the game on a desktop or under a virtual screen with xvfb-run.";

    /// <summary>Screenshots, fixed frame counts and measurements run in a window of the asked size, remembering nothing.</summary>
    private bool Unattended => _options.Frames is not null || _options.ScreenshotPath is not null || _options.FrameTimeFrames is not null;

    private void Loop(Engine engine, RaylibRenderer renderer, RaylibInput input, RaylibAudio audio, RunState run, WindowKeeper window)
    {
        bool minimised = false, focused = false, hadFocus = false;
        int appliedFrameRate = int.MinValue;
        var applied = new WindowSettings { FullScreen = IsFullScreen };
        int faults = 0;
        long lastFaultLogged = long.MinValue;
        while (!RL.WindowShouldClose() && !engine.QuitRequested && !run.Done)
        {
            var wanted = engine.GetService<WindowSettings>();
            int frameRate = run.Measuring ? 0 : FrameRate(wanted.FrameCap, engine.Clock.TargetFrameRate);
            if (frameRate != appliedFrameRate)
            {
                RL.SetTargetFPS(frameRate);
                appliedFrameRate = frameRate;
            }

            if (RL.IsKeyPressed(KeyboardKey.F11))
            {
                wanted.FullScreen = !wanted.FullScreen;
            }

            if (RL.IsKeyPressed(KeyboardKey.F3))
            {
                renderer.FrameStages.Visible = !renderer.FrameStages.Visible;
            }

            ApplyWindow(wanted, applied);

            bool nowMinimised = RL.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                engine.NotifyApplicationPause(minimised);
            }

            // Only a focus the window had and lost counts: a window that never had it (a bare virtual screen) plays on.
            bool nowFocused = RL.IsWindowFocused();
            if (nowFocused != focused && (hadFocus || nowFocused))
            {
                focused = nowFocused;
                hadFocus = true;
                engine.NotifyApplicationFocus(focused);
            }

            // Opened before the devices are read, so reading them counts as the frame's input.
            engine.Timings.BeginFrame();
            UpdateScreenSize();
            window.Track();
            var snapshot = input.Read();
            try
            {
                engine.RunFrame(RL.GetFrameTime(), snapshot);
            }
            catch (Exception ex)
            {
                // A fault in the drawing must not take the window down; the frame is closed and the next one runs.
                // A fault that repeats every frame is logged about once a second, not sixty times.
                faults++;
                long frame = engine.Clock.FrameCount;
                if (faults <= 10 || frame - lastFaultLogged >= DefaultFrameRate)
                {
                    Log.Exception(ex, faults > 10 ? $"frame {frame}, fault {faults}" : null);
                    lastFaultLogged = frame;
                }

                renderer.RecoverFrame();
            }

            run.FrameEnded(engine.Timings);
            audio.Pump(engine);
            input.ApplyCursor(engine.Input);
        }
    }

    private static bool IsFullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();

    /// <summary>The cap the player chose wins; otherwise the game's target, or the host's default when it sets none.</summary>
    internal static int FrameRate(int? cap, int target) => cap is >= 0 ? cap.Value : target > 0 ? target : DefaultFrameRate;

    private static void ApplyWindow(WindowSettings wanted, WindowSettings applied)
    {
        if (wanted.FullScreen != applied.FullScreen)
        {
            RL.ToggleBorderlessWindowed();
            applied.FullScreen = wanted.FullScreen;
        }

        if (wanted.VSync != applied.VSync)
        {
            if (wanted.VSync)
            {
                RL.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.VSyncHint);
            }

            applied.VSync = wanted.VSync;
        }
    }

    // The window takes its own copy of the pixels, so the icon's bytes are handed over in place: no image file is
    // written and read back on the way to the first frame.
    private static unsafe void SetIcon(Rendering.Texture2D? icon)
    {
        if (icon is null)
        {
            return;
        }

        byte[] rgba = icon.ToRgbaBytes();
        fixed (byte* pixels = rgba)
        {
            RL.SetWindowIcon(new Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    private static void UpdateScreenSize()
    {
        Screen.Width = Math.Max(1, RL.GetScreenWidth());
        Screen.Height = Math.Max(1, RL.GetScreenHeight());
    }

    /// <summary>The unattended modes: stop after some frames, save a screenshot, measure frame times.</summary>
    private sealed class RunState
    {
        private readonly HostOptions _options;
        private readonly Engine _engine;
        private readonly FrameTimesRecorder? _frameTimes;
        private string? _firstFrame;
        private int _frames;
        private int _exitCode;
        private readonly long[] _allocated;
        private bool _screenshotSaved;

        public RunState(HostOptions options, RaylibRenderer renderer, Engine engine)
        {
            _options = options;
            _engine = engine;
            _frameTimes = options.FrameTimeFrames is { } measured ? new FrameTimesRecorder(measured) : null;
            _allocated = new long[_frameTimes?.Capacity ?? 0];
            if (options.ScreenshotPath is not null)
            {
                renderer.FrameDrawn += SaveScreenshotOnLastFrame;
            }
        }

        public bool Done { get; private set; }

        public bool Measuring => _options.FrameTimeFrames is not null;

        private int LastFrame => _options.Frames ?? 60;

        public void FrameEnded(FrameTimings timings)
        {
            _frames++;
            if (_frameTimes is not null)
            {
                if (_frames == 1)
                {
                    _firstFrame = FrameTimesRecorder.Describe(timings);
                }
                else if (_frames > WarmUpFrames)
                {
                    // The main thread's allocation count at the end of each measured frame.
                    if (_frameTimes.Count < _allocated.Length)
                    {
                        _allocated[_frameTimes.Count] = GC.GetAllocatedBytesForCurrentThread();
                    }

                    _frameTimes.Add(timings);
                }

                Done = _frameTimes.Full;
            }
            else if (_options.Frames is not null || _options.ScreenshotPath is not null)
            {
                Done = _frames >= LastFrame;
            }
        }

        public int Finish()
        {
            if (_frameTimes is not null)
            {
                if (_frameTimes.Count == 0)
                {
                    Console.Error.WriteLine("No frames were measured: the window closed first.");
                    return 1;
                }

                Console.WriteLine(_frameTimes.Report(WarmUpFrames));
                Console.WriteLine($"First frame, with the scene load and its first uploads: {_firstFrame}");
                Console.WriteLine(AllocationLine());
                return 0;
            }

            if (_options.ScreenshotPath is not null && !_screenshotSaved && _exitCode == 0)
            {
                Console.Error.WriteLine($"No screenshot was saved: the window closed before frame {LastFrame}.");
                return 1;
            }

            return _exitCode;
        }

        // The last frames only, once a scene's loading (spread over its first frames) is behind it.
        private string AllocationLine()
        {
            int last = _frameTimes!.Count - 1;
            int frames = Math.Min(AllocationFrames, last);
            long bytes = frames > 0 ? _allocated[last] - _allocated[last - frames] : 0;
            return $"Main thread allocations over the last {frames} frames: {bytes} B";
        }

        private void SaveScreenshotOnLastFrame()
        {
            if (_screenshotSaved || _engine.Clock.FrameCount < LastFrame)
            {
                return;
            }

            string path = Path.GetFullPath(_options.ScreenshotPath!);
            try
            {
                var picture = _engine.Renderer.CaptureScreen();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(picture));
                _screenshotSaved = true;
                Log.Info($"Screenshot of frame {_engine.Clock.FrameCount} saved to {path}.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"The screenshot could not be saved to {path}: {ex.Message}");
                _exitCode = 1;
            }
        }
    }
}
