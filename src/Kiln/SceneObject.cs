namespace Kiln;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a transform with parent and children, and an
/// ordered list of components. Made on the main thread; it joins the running <see cref="Engine"/>.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    /// <summary>Makes an object at the root of the current scene.</summary>
    public SceneObject(string name = "Object")
        : this(name, parent: null)
    {
    }

    /// <summary>Makes an object under <paramref name="parent"/> (the root when null), taking the parent's layout.</summary>
    /// <param name="transform">A fresh transform of a special kind (a rect transform); a plain one when null.</param>
    public SceneObject(string name, Transform? parent, Transform? transform = null)
    {
        Engine = Engine.Current ?? throw new InvalidOperationException("No engine is running: create one (HeadlessHost in tests) before making scene objects.");
        if (transform is { IsBound: true })
        {
            throw new ArgumentException($"The transform given to '{name}' already belongs to '{transform.SceneObject.Name}': pass a new one, or pass that one as the parent.", nameof(transform));
        }

        Name = name;
        Transform = transform ?? new Transform();
        Transform.Bind(this);
        CreationIndex = Engine.Lifecycle.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The order of creation; the frame calls objects in this order.</summary>
    public long CreationIndex { get; }

    /// <summary>Kept across scene loads (only root objects survive; children go with them).</summary>
    public bool SurvivesLoads { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>False once <see cref="Destroy"/> was requested: a destroyed object is absent for every presence check.</summary>
    public bool IsAlive => !IsDestroyed && !DestroyRequested;

    internal bool DestroyRequested { get; set; }

    internal IReadOnlyList<Component> ComponentList => _components;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public bool ActiveSelf => _activeSelf;

    /// <summary>This object and all its parents are active (kept up to date by SetActive and SetParent).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Presence check for game code: a live object, neither destroyed nor about to be.</summary>
    public static bool IsPresent(SceneObject? sceneObject) => sceneObject is not null && sceneObject.IsAlive;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        bool wasActive = _activeInHierarchy;
        _activeSelf = active;
        RefreshActiveInHierarchy();
        if (wasActive != _activeInHierarchy)
        {
            Engine.Lifecycle.HierarchyActivationChanged(this, _activeInHierarchy);
        }
    }

    // Children whose own flag is off stay inactive whatever their parent does, so the walk stops there.
    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Keeps this root object when another scene loads.</summary>
    public void SurviveLoads()
    {
        if (Transform.Parent is not null)
        {
            throw new InvalidOperationException($"'{Name}' is not a root object: only root objects survive scene loads.");
        }

        SurvivesLoads = true;
    }

    internal void OnParentChanged(bool wasActive)
    {
        RefreshActiveInHierarchy();
        if (wasActive != ActiveInHierarchy)
        {
            Engine.Lifecycle.HierarchyActivationChanged(this, ActiveInHierarchy);
        }
    }

    /// <summary>Adds a component; its creation call runs now when the object is active and the scene is not being built.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component configured before its creation call.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        configure(component);
        return AddComponent(component);
    }

    /// <summary>Adds an existing, unattached component instance.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to '{Name}': the object is destroyed.");
        }

        component.Attach(this);
        _components.Add(component);
        CountHooks(component, +1);
        Engine.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component))
        {
            CountHooks(component, -1);
        }
    }

    /// <summary>Components here that override Update / FixedUpdate: the frame skips objects with none.</summary>
    internal int UpdateHooks { get; private set; }

    internal int FixedUpdateHooks { get; private set; }

    private void CountHooks(Component component, int delta)
    {
        if (component.TypeInfo.HasUpdate)
        {
            UpdateHooks += delta;
        }

        if (component.TypeInfo.HasFixedUpdate)
        {
            FixedUpdateHooks += delta;
        }
    }

    /// <summary>Requests that an object and its children be removed at the end of the frame's update.</summary>
    public static void Destroy(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.Engine.Lifecycle.RequestDestroy(sceneObject);
    }

    /// <summary>Finds the first live, active object with this tag, in creation order.</summary>
    public static SceneObject? FindWithTag(string tag) => Engine.RequireCurrent().Lifecycle.Find(o => o.Tag == tag);

    /// <summary>Every live, active object with this tag, in creation order.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => Engine.RequireCurrent().Lifecycle.FindAll(o => o.Tag == tag);

    /// <summary>Finds the first live, active object with this name, in creation order.</summary>
    public static SceneObject? Find(string name) => Engine.RequireCurrent().Lifecycle.Find(o => o.Name == name);

    /// <summary>Finds the first live, active object with this name, in creation order; inactive ones too when asked.</summary>
    public static SceneObject? Find(string name, bool includeInactive) =>
        includeInactive ? Engine.RequireCurrent().Lifecycle.FindAny(o => o.Name == name) : Find(name);

    /// <summary>Every live component of type T on active objects, in creation order.</summary>
    public static T[] FindComponents<T>() where T : class => Engine.RequireCurrent().Lifecycle.FindComponents<T>();

    public override string ToString() => Name;
}
