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
