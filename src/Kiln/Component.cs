using System.Collections;

namespace Kiln;

/// <summary>Where a component stands in its lifecycle.</summary>
public enum ComponentStage
{
    /// <summary>Added to its object, creation call not yet made (the object has not been active in the scene).</summary>
    Created,
    /// <summary>Creation call made; waiting for its first frame.</summary>
    Awoken,
    /// <summary>Start has run; receives frame and fixed-step calls while enabled and active.</summary>
    Started,
    /// <summary>Destroyed: no more calls.</summary>
    Destroyed,
}

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the lifecycle methods you need;
/// the engine calls them on the main thread in the order of design.md's frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached: add it with SceneObject.AddComponent.");

    /// <summary>The transform of the object this component sits on.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The owning object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>The owning object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Lifecycle stage, readable for tests and diagnostics.</summary>
    public ComponentStage Stage { get; internal set; }

    /// <summary>The switch other code uses to start and stop this component.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_sceneObject is null || Stage is ComponentStage.Created or ComponentStage.Destroyed || !_sceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                _sceneObject.Engine.Lifecycle.Enable(this);
            }
            else
            {
                _sceneObject.Engine.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled and its object active in the scene.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is { ActiveInHierarchy: true } && Stage is ComponentStage.Awoken or ComponentStage.Started;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => _sceneObject is not null && Stage != ComponentStage.Destroyed && !DestroyRequested && _sceneObject.IsAlive;

    internal bool DestroyRequested { get; set; }

    internal bool EnabledCalled { get; set; }

    // In the lifecycle's queues for creation and Start (flags, not list scans: scenes hold thousands).
    internal bool AwakeQueued { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Routines of this component in the scheduler's list, finished or not.</summary>
    internal int RoutinesRunning { get; set; }

    internal ComponentTypeInfo TypeInfo { get; private set; } = null!;

    internal Component CloneForInstance()
    {
        var clone = (Component)MemberwiseClone();
        clone._sceneObject = null;
        clone.Stage = ComponentStage.Created;
        clone.DestroyRequested = false;
        clone.EnabledCalled = false;
        clone.RoutinesRunning = 0;
        clone.AwakeQueued = false;
        clone.StartQueued = false;
        return clone;
    }

    internal void Attach(SceneObject sceneObject)
    {
        _sceneObject = sceneObject;
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    /// <summary>True when the reference names a live component (the presence check of the game code).</summary>
    public static bool IsPresent(Component? component) => component is not null && component.IsAlive;

    // Lifecycle hooks.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Called when the application goes to the background (true) or returns (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return SceneObject.Engine.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine started by this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => SceneObject.Engine.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Requests that a component be removed at the end of the frame's update.</summary>
    public static void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.SceneObject.Engine.Lifecycle.RequestDestroy(component);
    }

    /// <summary>Requests that an object and its children be removed at the end of the frame's update.</summary>
    public static void Destroy(SceneObject sceneObject) => SceneObject.Destroy(sceneObject);

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
