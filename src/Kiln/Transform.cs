namespace Kiln;

/// <summary>Coordinate space for <see cref="Transform.Rotate(Vector3, Space)"/>.</summary>
public enum Space
{
    Self,
    World,
}

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The transform has no object yet.");

    internal void Bind(SceneObject sceneObject) => _sceneObject = sceneObject;

    /// <summary>True once the transform belongs to an object.</summary>
    protected internal bool IsBound => _sceneObject is not null;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of this transform; renderers and caches compare it.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : MathX.Multiply(Parent.Rotation, _localRotation);
        set => LocalRotation = Parent is null ? value : MathX.Multiply(Quaternion.Conjugate(Parent.Rotation), value);
    }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring rotation between the levels.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => MathX.Rotate(Rotation, Vector3.UnitZ);
        set => Rotation = MathX.LookRotation(value);
    }

    public Vector3 Right => MathX.Rotate(Rotation, Vector3.UnitX);

    public Vector3 Up => MathX.Rotate(Rotation, Vector3.UnitY);

    /// <summary>Local to world in System.Numerics' row-vector layout (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // For drawing only: the simulation turns and moves points with the plain forms above.
#pragma warning disable RS0030
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorldMatrix;
#pragma warning restore RS0030
        }
    }

    public Vector3 TransformPoint(Vector3 point)
    {
        var p = MathX.Rotate(_localRotation, point * _localScale) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var p = Parent is null ? point : Parent.InverseTransformPoint(point);
        p = MathX.Rotate(Quaternion.Conjugate(_localRotation), p - _localPosition);
        return SafeDivide(p, _localScale);
    }

    /// <summary>A direction from local to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => MathX.Rotate(Rotation, direction);

    /// <summary>A direction from world to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => MathX.Rotate(Quaternion.Conjugate(Rotation), direction);

    /// <summary>Rotates by Euler angles in degrees, about local axes (<see cref="Space.Self"/>) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = MathX.Euler(eulerDegrees);
        if (space == Space.Self)
        {
            LocalRotation = MathX.Multiply(_localRotation, delta);
        }
        else
        {
            Rotation = MathX.Multiply(delta, Rotation);
        }
    }

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, given in local or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var delta = MathX.AngleAxis(degrees, axis);
        if (space == Space.Self)
        {
            LocalRotation = MathX.Multiply(_localRotation, delta);
        }
        else
        {
            Rotation = MathX.Multiply(delta, Rotation);
        }
    }

    /// <summary>Turns the object so that +z points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => Rotation = MathX.LookRotation(target - Position);

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Moves this transform under <paramref name="parent"/> (or to the root).</summary>
    /// <param name="worldPositionStays">Keep the world pose (true) or keep the local values and so take the parent's layout (false).</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new ArgumentException("A transform cannot become a child of itself or of its own children.", nameof(parent));
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        bool wasActive = _sceneObject?.ActiveInHierarchy ?? false;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPosition : parent.InverseTransformPoint(worldPosition);
            _localRotation = parent is null ? worldRotation : Quaternion.Normalize(MathX.Multiply(Quaternion.Conjugate(parent.Rotation), worldRotation));
            _localScale = parent is null ? worldScale : SafeDivide(worldScale, parent.LossyScale);
        }

        Changed();
        _sceneObject?.OnParentChanged(wasActive);
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a direct child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current?._children.FirstOrDefault(c => c.SceneObject.IsAlive && c.SceneObject.Name == part);
        }

        return current;
    }

    /// <summary>A fresh transform of the same kind, for copies of templates.</summary>
    protected internal virtual Transform CloneEmpty() => new();

    /// <summary>Copies the local layout of <paramref name="other"/> (position, rotation, scale; more in derived kinds).</summary>
    protected internal virtual void CopyLayoutFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Changed();
    }

    internal void RemoveChildForDestroy(Transform child) => _children.Remove(child);

    internal void ClearChildrenForDestroy() => _children.Clear();

    protected virtual void Changed() => Version++;

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) => new(
        s.X == 0 ? 0 : v.X / s.X,
        s.Y == 0 ? 0 : v.Y / s.Y,
        s.Z == 0 ? 0 : v.Z / s.Z);
}
