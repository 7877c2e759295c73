namespace Kiln;

/// <summary>Owns the live objects and makes every lifecycle call, in creation order.</summary>
internal sealed partial class Lifecycle(Engine engine)
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _pendingAwake = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private long _nextIndex;
    private int _buildDepth;
    private bool _compactNeeded;

    public int ObjectCount => _objects.Count;

    public IReadOnlyList<SceneObject> Objects => _objects;

    public long Register(SceneObject sceneObject)
    {
        _objects.Add(sceneObject);
        return _nextIndex++;
    }

    /// <summary>Runs one lifecycle call; an exception is logged with the component and the frame goes on.</summary>
    public static void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, c);
        }
    }
}
