namespace Kiln.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshHolder"/> with a shared material.</summary>
public sealed class MeshRenderer : Component
{
    private MeshHolder? _holder;

    public Material? SharedMaterial { get; set; }

    /// <summary>Marked by <see cref="StaticBatching"/>: the object will not move.</summary>
    public bool IsStatic { get; internal set; }

    public Mesh? Mesh => (_holder ??= GetComponent<MeshHolder>())?.Mesh;

    protected internal override void OnEnable() => SceneObject.Engine.GetService<RenderList>().Add(this);

    protected internal override void OnDisable() => SceneObject.Engine.GetService<RenderList>().Remove(this);
}

/// <summary>The engine's enabled renderers, cameras and other drawables, in the order they were enabled.</summary>
public sealed class RenderList
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(MeshRenderer renderer) => _renderers.Add(renderer);

    internal void Remove(MeshRenderer renderer) => _renderers.Remove(renderer);

    internal void Add(Camera camera) => _cameras.Add(camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);
}
