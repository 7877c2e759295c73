namespace Kiln.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Takes in colliders whose objects moved; done by itself once a frame and for colliders changed this frame.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            SyncOne(_colliders[i]);
        }
    }

    private long Frame => _engine?.Clock.FrameCount ?? 0;

    internal void EnsureSynced()
    {
        long frame = Frame;
        if (frame != _syncedFrame)
        {
            _syncedFrame = frame;
            SyncTransforms();
            return;
        }

        if (_recentFrame == frame)
        {
            for (int i = 0; i < _recent.Count; i++)
            {
                SyncOne(_recent[i]);
            }
        }
    }

    private void SyncOne(MeshCollider collider)
    {
        var e = collider.Entry;
        if (e.World != this)
        {
            return;
        }

        var transform = collider.Transform;
        long signature = Signature(transform);
        // The parent is compared too, since a new parent chain with equal versions would give the
        // same signature.
        if (signature == e.TransformSignature && ReferenceEquals(transform.Parent, e.Parent))
        {
            return;
        }

        var rotation = transform.Rotation;
        var scale = transform.LossyScale;
        // Comparing with the baked pose, not the last one seen, keeps tiny turns from adding up
        // unnoticed. Rectangles exclude translation, so a pure move only changes Origin.
        if (!SameLinear(rotation, scale, e.BakedRotation, e.BakedScale))
        {
            Rebuild(collider);
            return;
        }

        RemoveFromCoarse(collider);
        e.Origin = transform.Position;
        e.TransformSignature = signature;
        e.Parent = transform.Parent;
        AddToCoarse(collider);
    }

    /// <summary>
    /// Folds in the versions of all ancestors, so moving a parent shows too. Multiplying makes
    /// order count: versions 2 then 5 give 17000104000164, 5 then 2 give 17000107000170.
    /// </summary>
    private static long Signature(Transform transform)
    {
        long signature = 17;
        for (var t = transform; t is not null; t = t.Parent)
        {
            signature = (signature * 1_000_003) + t.Version;
        }

        return signature;
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence Abs. For unit quaternions the
    /// limit lets about 0.16 degrees pass.
    /// </summary>
    private static bool SameLinear(Quaternion r1, Vector3 s1, Quaternion r2, Vector3 s2) =>
        MathF.Abs(Quaternion.Dot(r1, r2)) > 0.999999f && Vector3.DistanceSquared(s1, s2) < 1e-10f;

    internal void Add(MeshCollider collider)
    {
        var e = collider.Entry;
        if (e.World == this)
        {
            return;
        }

        _engine ??= collider.SceneObject.Engine;
        e.World = this;
        e.Origin = collider.Transform.Position;

        // Kept in place order, not in the order colliders arrive (mesh workers finish in any order), so every
        // walk over them, and with it every move, is the same on every run.
        int at = _colliders.Count;
        while (at > 0 && Before(collider, _colliders[at - 1]))
        {
            at--;
        }

        _colliders.Insert(at, collider);
        for (int i = at; i < _colliders.Count; i++)
        {
            _colliders[i].Entry.Index = i;
        }

        Rebuild(collider);
    }

    internal void Remove(MeshCollider collider)
    {
        var e = collider.Entry;
        if (e.World != this)
        {
            return;
        }

        RemoveFromCoarse(collider);
        _colliders.RemoveAt(e.Index);
        for (int i = e.Index; i < _colliders.Count; i++)
        {
            _colliders[i].Entry.Index = i;
        }

        _recent.Remove(collider);
        e.World = null;
        e.Index = -1;
        e.Quads.Release();
        e.Quads = QuadSet.Empty;
        _unionDirty = true;
    }

    /// <summary>Builds the collider's rectangles from its mesh and current pose.</summary>
    internal void Rebuild(MeshCollider collider)
    {
        var e = collider.Entry;
        if (e.World != this)
        {
            return;
        }

        var transform = collider.Transform;
        var rotation = transform.Rotation;
        var scale = transform.LossyScale;
        Matrix4x4? linear = SameLinear(rotation, scale, Quaternion.Identity, Vector3.One)
            ? null
            : MathX.Multiply(Matrix4x4.CreateScale(scale), Matrix4x4.CreateFromQuaternion(rotation));

        // The old rectangles go back first, so the new ones are likely built in the same, still cached, arrays.
        e.Quads.Release();
        e.Quads = QuadSet.Empty;
        var mesh = collider.SharedMesh;
        e.Quads = mesh is null ? QuadSet.Empty
            : linear is null && mesh.Buffers is { } buffers && !mesh.FaceData.IsEmpty
                ? QuadSet.FromBuffers(buffers)
            : QuadSet.Build(mesh.VertexData, mesh.TriangleData, linear);
        e.BakedRotation = rotation;
        e.BakedScale = scale;
        e.Origin = transform.Position;
        e.TransformSignature = Signature(transform);
        e.Parent = transform.Parent;
        if (e.Quads.SkippedTriangles > 0 && !e.Warned)
        {
            e.Warned = true;
            Log.Warning($"Collider '{collider.Name}': {e.Quads.SkippedTriangles} triangles are not halves of axis-aligned rectangles and were left out.", collider);
        }

        Recoarse(collider);

        // Colliders made or changed this frame are checked at every query, so one moved right after it was built is seen at once.
        if (_recentFrame != Frame)
        {
            _recentFrame = Frame;
            _recent.Clear();
        }

        if (!_recent.Contains(collider))
        {
            _recent.Add(collider);
        }
    }

    /// <summary>The order colliders are walked in: by where they sit (x, then y, then z), then by when they were made.</summary>
    internal static bool Before(MeshCollider a, MeshCollider b)
    {
        var p = a.Entry.Origin;
        var q = b.Entry.Origin;
        if (p.X != q.X)
        {
            return p.X < q.X;
        }

        if (p.Y != q.Y)
        {
            return p.Y < q.Y;
        }

        return p.Z != q.Z ? p.Z < q.Z : a.ColliderId < b.ColliderId;
    }
}
