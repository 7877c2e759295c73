namespace Kiln.Rendering;

/// <summary>Holds the mesh an object's renderer draws (and its collider may use).</summary>
public sealed class MeshHolder : Component
{
    public Mesh? Mesh { get; set; }
}
