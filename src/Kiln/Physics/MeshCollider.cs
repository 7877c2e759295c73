using Kiln.Rendering;

namespace Kiln.Physics;

/// <summary>A triangle mesh collider (the chunk meshes). Setting the mesh rebuilds it.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }
}
