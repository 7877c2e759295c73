using Kiln.Host;
using Kiln.Input;
using Kiln.Rendering;
using Kiln.UI;

namespace Kiln;

/// <summary>
/// The running game world: its objects, routines, clock and input, and the frame that calls them.
/// One engine runs at a time (<see cref="Current"/>); hosts drive it with <see cref="RunFrame"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly Dictionary<Type, object> _services = [];
    private string? _pendingLoad;
    private double _accumulator;
    private const double BehindWarningInterval = 10.0;
    private double _lastBehindWarning = double.NegativeInfinity;

    public Engine(IRenderer? renderer = null)
        : this(renderer, makeCurrent: true)
    {
    }

    /// <summary>An engine that becomes the running one only when <paramref name="makeCurrent"/> says (a replay's own stays aside until it simulates).</summary>
    public Engine(IRenderer? renderer, bool makeCurrent)
    {
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Renderer = renderer ?? new NullRenderer();
        if (makeCurrent)
        {
            Current = this;
        }
    }

    /// <summary>The running engine, or null before one is made.</summary>
    public static Engine? Current
    {
        get => t_simulating ?? s_running;
        private set => s_running = value;
    }

    // The engine the frames run on, and the one a thread simulates in for the span of a replay. A replay may step on
    // a worker (a run checked before it is sent) while the frames go on: only that worker sees its engine as current.
    private static Engine? s_running;

    [ThreadStatic]
    private static Engine? t_simulating;

    public static Engine RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No engine is running: create one (HeadlessHost in tests) first.");

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    public GameClock Clock { get; } = new();

    public InputSystem Input { get; } = new();

    /// <summary>Where the frames' time goes, stage by stage.</summary>
    public FrameTimings Timings { get; } = new();

    public IRenderer Renderer { get; set; }

    public string? ActiveSceneName { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when quitting, before the host closes: the game's last words.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Raised once after every <see cref="Quitting"/> listener: the host that owns quitting flushes what must reach
    /// the disk here (the store), so what the game wrote while quitting is kept too.
    /// </summary>
    public event Action? Closing;

    /// <summary>Live objects in creation order (for tools and tests).</summary>
    public IReadOnlyList<SceneObject> Objects => Lifecycle.Objects;

    public int RoutineCount => Routines.Count;

    /// <summary>A per-engine service made on first use (the collision world, render lists).</summary>
    public T GetService<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var service))
        {
            service = new T();
            _services[typeof(T)] = service;
        }

        return (T)service;
    }

    public void RequestLoad(string name)
    {
        Scenes.GetBuilder(name); // Fails now, naming the scene, when it is not registered.
        _pendingLoad = name;
    }

    /// <summary>Replaces the scene at once (hosts use it for the first scene; games use <see cref="Scenes.Load"/>).</summary>
    public void LoadSceneNow(string name)
    {
        var build = Scenes.GetBuilder(name);
        _pendingLoad = null;
        Lifecycle.DestroyForSceneChange();
        ActiveSceneName = name;
        Log.Info($"Scene '{name}' loading.");
        Lifecycle.BeginBuild();
        try
        {
            build();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"scene '{name}'");
        }
        finally
        {
            Lifecycle.EndBuild();
        }
    }

    /// <summary>Makes objects whose creation calls wait until <paramref name="build"/> returns.</summary>
    public void Build(Action build)
    {
        Lifecycle.BeginBuild();
        try
        {
            build();
        }
        finally
        {
            Lifecycle.EndBuild();
        }
    }

    /// <summary>One frame: the order every host and test follows, each stage timed in <see cref="Timings"/>.</summary>
    /// <param name="deltaSeconds">Real seconds since the previous frame.</param>
    /// <param name="input">This frame's input snapshot.</param>
    public void RunFrame(float deltaSeconds, InputState? input = null)
    {
        var timings = Timings;
        timings.BeginFrame();
        try
        {
            deltaSeconds = AdvanceClock(deltaSeconds);
            Input.BeginFrame(input ?? InputState.Empty, Clock.FrameDelta);
            timings.Mark(FrameStage.Input);

            Lifecycle.RunStarts();
            timings.Mark(FrameStage.Starts);
            RunFixedSteps(deltaSeconds);
            timings.Mark(FrameStage.FixedSteps);
            DeliverHostMessages();
            timings.Mark(FrameStage.HostMessages);
            RunUiEvents();
            timings.Mark(FrameStage.UiEvents);
            Lifecycle.RunUpdates();
            timings.Mark(FrameStage.Update);
            Routines.RunFrameWaits();
            timings.Mark(FrameStage.Routines);
            Lifecycle.ProcessDestroys();
            timings.Mark(FrameStage.Destroys);

            // The renderer marks where its world ends and the UI begins.
            Renderer.Render(this);
            timings.Mark(FrameStage.RenderUi);
            Routines.RunEndOfFrame();
            timings.Mark(FrameStage.EndOfFrame);
            Lifecycle.ProcessDestroys();
            timings.Mark(FrameStage.Destroys);
            Renderer.Present();
            timings.Mark(FrameStage.Present);

            if (_pendingLoad is { } next)
            {
                LoadSceneNow(next);
            }

            timings.Mark(FrameStage.SceneLoad);
        }
        finally
        {
            timings.EndFrame();
        }
    }

    /// <summary>Moves the clocks on; returns the delta the fixed steps may use.</summary>
    private float AdvanceClock(float deltaSeconds)
    {
        var clock = Clock;
        // A clock that jumps back or breaks must not run time backwards or poison the accumulator.
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f)
        {
            deltaSeconds = 0f;
        }

        float delta = MathF.Min(deltaSeconds, GameClock.MaximumDeltaTime);
        clock.FrameCount++;
        clock.FrameDelta = delta;
        clock.RealtimeSinceStartup += deltaSeconds;
        clock.Time += delta;
        return deltaSeconds;
    }

    private static void DeliverHostMessages()
    {
        try
        {
            HostPlatform.DeliverMessages();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "host messages");
        }
    }

    private void RunUiEvents()
    {
        try
        {
            UiSystem.For(this).RunFrame(Input.State, Input.CursorLocked);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "UI events");
        }
    }

    private void RunFixedSteps(float deltaSeconds)
    {
        var clock = Clock;
        double step = clock.FixedDeltaTime;
        if (_returning)
        {
            // The first frame back measures the time spent minimised or away: nothing was played then, so nothing is owed.
            _returning = false;
            deltaSeconds = MathF.Min(deltaSeconds, (float)step);
        }

        _accumulator += deltaSeconds;
        if (_accumulator > GameClock.MaximumDeltaTime + 1e-9)
        {
            if (clock.RealtimeSinceStartup - _lastBehindWarning >= BehindWarningInterval)
            {
                Log.Warning($"The game cannot keep up: {_accumulator * 1000:F0} ms of fixed steps owed in one frame; the rest is dropped.");
                _lastBehindWarning = clock.RealtimeSinceStartup;
            }

            _accumulator = GameClock.MaximumDeltaTime;
        }

        clock.InFixedStep = true;
        try
        {
            // A small tolerance so 60 fps frames pay the step they owe despite rounding.
            while (_accumulator >= step - 1e-9)
            {
                _accumulator -= step;
                Lifecycle.RunFixedUpdates();
            }
        }
        finally
        {
            clock.InFixedStep = false;
        }
    }

    /// <summary>
    /// Makes this engine the running one, its clock standing inside a fixed step of <paramref name="fixedStep"/>
    /// seconds, until the scope is disposed: a replay steps the simulation itself, with no frames. The engine that
    /// was running before comes back at the end. Only the calling thread sees it as current: the frames on the main thread go on
    /// with theirs. One scope at a time per thread.
    /// </summary>
    public SimulationScope Simulate(float fixedStep)
    {
        var scope = new SimulationScope(this, t_simulating);
        t_simulating = this;
        Clock.FixedDeltaTime = fixedStep;
        Clock.FrameDelta = fixedStep;
        Clock.InFixedStep = true;
        return scope;
    }

    /// <summary>Moves the frame count on, as a frame would: the collision world takes in what changed since (a replay's load).</summary>
    public void AdvanceFrame() => Clock.FrameCount++;

    /// <summary>The span of <see cref="Simulate"/>: disposing it ends the fixed step and puts the previous engine back.</summary>
    public readonly struct SimulationScope : IDisposable
    {
        private readonly Engine _engine;
        private readonly Engine? _previous;

        internal SimulationScope(Engine engine, Engine? previous)
        {
            _engine = engine;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_engine is null)
            {
                return;
            }

            _engine.Clock.InFixedStep = false;
            t_simulating = _previous;
        }
    }

    /// <summary>The application went to the background (true: minimised) or came back (false).</summary>
    public void NotifyApplicationPause(bool paused)
    {
        _minimised = paused;
        Background();
    }

    /// <summary>The window lost (false) or regained (true) the keyboard focus: losing it sends the game to the background as minimising does.</summary>
    public void NotifyApplicationFocus(bool focused)
    {
        _unfocused = !focused;
        Background();
    }

    /// <summary>Minimised or behind another window: the game is paused and the time spent away is not owed as fixed steps.</summary>
    public bool InBackground => _minimised || _unfocused;

    private bool _minimised, _unfocused, _wasInBackground, _returning;

    private void Background()
    {
        bool now = InBackground;
        if (now == _wasInBackground)
        {
            return;
        }

        _wasInBackground = now;
        _returning |= !now;
        Lifecycle.NotifyPause(now);
    }

    /// <summary>Asks the host to close after this frame; <see cref="Quitting"/> then <see cref="Closing"/> run now.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        Quitting?.Invoke();
        Closing?.Invoke();
    }

    public void Dispose()
    {
        Lifecycle.DestroyForSceneChange();
        foreach (var o in Lifecycle.Objects.ToArray())
        {
            if (!o.IsDestroyed)
            {
                SceneObject.Destroy(o);
            }
        }

        Lifecycle.ProcessDestroys();
        foreach (var service in _services.Values)
        {
            (service as IDisposable)?.Dispose();
        }

        _services.Clear();
        if (s_running == this)
        {
            s_running = null;
        }

        if (t_simulating == this)
        {
            t_simulating = null;
        }
    }
}
