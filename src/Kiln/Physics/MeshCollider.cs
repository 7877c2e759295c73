using Kiln.Rendering;

namespace Kiln.Physics;

/// <summary>
/// A collider made of a mesh's triangles, in its object's world position. The triangles must be
/// halves of axis-aligned rectangles (block faces); others are left out with a warning. Setting the
/// mesh rebuilds the collider; changing the mesh afterwards does not, until it is set again.
/// </summary>
public sealed class MeshCollider : Collider
{
    private readonly ColliderEntry _entry = new();
    private Mesh? _sharedMesh;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _entry.World?.Rebuild(this);
        }
    }

    /// <summary>The rectangles the collider is made of (0 while it is not in a collision world).</summary>
    public int RectangleCount => _entry.Quads.QuadCount;

    /// <summary>Triangles of the last build that could not be used.</summary>
    public int SkippedTriangles => _entry.Quads.SkippedTriangles;

    internal ColliderEntry Entry => _entry;

    protected internal override void OnEnable() => SceneObject.Engine.GetService<PhysicsWorld>().Add(this);

    protected internal override void OnDisable() => _entry.World?.Remove(this);

    protected internal override void OnDestroy() => _entry.World?.Remove(this);
}

/// <summary>What the collision world keeps for one mesh collider.</summary>
internal sealed class ColliderEntry : IInstanceCopyable
{
    public PhysicsWorld? World;
    public int Index = -1;
    public QuadSet Quads = QuadSet.Empty;
    public Vector3 Origin;
    public Quaternion BakedRotation = Quaternion.Identity;
    public Vector3 BakedScale = Vector3.One;
    public long TransformSignature;
    public Transform? Parent;
    public Vector3 WorldMin;
    public Vector3 WorldMax;
    public int CoarseX0, CoarseY0, CoarseZ0, CoarseX1, CoarseY1, CoarseZ1;
    public bool InCoarse;
    public int Stamp;
    public bool Warned;

    public object CopyForInstance() => new ColliderEntry();
}
