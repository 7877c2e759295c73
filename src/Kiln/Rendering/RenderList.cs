namespace Kiln.Rendering;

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
