namespace Kiln.Physics;

/// <summary>Which sides a move touched.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>One collider a move touched, as told to the components of the moving object.</summary>
public readonly record struct CharacterHit(CharacterMover Mover, Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    public string Tag => Collider.Tag;

    public Transform Transform => Collider.Transform;
}

/// <summary>Implemented by components that want to hear which colliders their object's mover touched.</summary>
public interface ICharacterHitHandler
{
    /// <summary>Called once per collider touched, after the move has finished.</summary>
    void OnCharacterHit(CharacterHit hit);
}

/// <summary>An axis-aligned box given by its centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;
}

/// <summary>
/// An upright capsule moved by displacement with collide-and-slide: it recovers from overlaps, steps
/// up small ledges, slides along walls and settles on the ground, and then tells the components on
/// its object about every collider it touched, once each.
/// </summary>
public sealed class CharacterMover : Collider
{
    /// <summary>Front faces nearer than the radius less this are pushed out of.</summary>
    private const float RecoveryTolerance = 1e-4f;

    /// <summary>Contacts this much later than the first still count as touched in the same sweep.</summary>
    private const float TieTolerance = 1e-4f;

    private const int RecoveryPasses = 4;
    private const int SlidePasses = 5;

    private List<Touch> _touches = [];
    private List<Touch> _spareTouches = [];
    private Vector3[] _planes = new Vector3[8];
    private int[] _hitIndex = new int[64];
    private float[] _hitTime = new float[64];
    private int _hitCount;
    private int _dispatchDepth;

    public float Height { get; set; } = 2f;

    public float Radius { get; set; } = 0.5f;

    /// <summary>The capsule's centre relative to the object's position.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Steepest walkable face, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The highest ledge the capsule walks onto.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The gap the capsule keeps from what it touches.</summary>
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>The last move's displacement per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The last move ended touching ground below.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The capsule's centre in the world.</summary>
    public Vector3 WorldCenter => Transform.Position + Vector3.Transform(Center, Transform.Rotation);

    /// <summary>The capsule's box in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            float r = MathF.Max(Radius, 0f);
            return new Bounds(WorldCenter, new Vector3(2f * r, MathF.Max(Height, 2f * r), 2f * r));
        }
    }

    private struct Touch
    {
        public MeshCollider Collider;
        public Vector3 Point;
        public Vector3 Normal;
    }

    /// <summary>Moves by <paramref name="displacement"/> from where the transform is now and reports the sides touched.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!SweepMath.IsFinite(displacement))
        {
            displacement = Vector3.Zero;
        }

        var world = SceneObject.Engine.GetService<PhysicsWorld>();
        float r = MathF.Max(Radius, 1e-3f);
        float h = MathF.Max(0f, (Height * 0.5f) - r);
        float skin = MathF.Max(0f, float.IsFinite(SkinWidth) ? SkinWidth : 0f);
        float stepOffset = MathF.Max(0f, float.IsFinite(StepOffset) ? StepOffset : 0f);
        var transform = Transform;
        var start = transform.Position;
        var p0 = start + Vector3.Transform(Center, transform.Rotation);
        if (!SweepMath.IsFinite(p0))
        {
            return CollisionFlags;
        }

        var touches = _touches;
        touches.Clear();
        float dy = displacement.Y;
        var side = new Vector3(displacement.X, 0f, displacement.Z);
        float sideLength = side.Length();

        float stepUp = sideLength > 0f && dy <= 0f ? stepOffset : 0f;
        float reach = r + MathF.Abs(dy) + (2f * stepUp) + sideLength + (2f * skin) + PhysicsWorld.Touch;
        var half = new Vector3(r, h + r, r);
        var buffer = world.MoverBuffer;
        world.Gather(p0 - half - new Vector3(reach), p0 + half + new Vector3(reach), p0, h, this, buffer);

        var flags = CollisionFlags.None;
        var c = Vector3.Zero;
        if (buffer.Count > 0)
        {
            Recover(buffer, ref c, r, h, touches);
            var settled = c;
            int mark = touches.Count;
            float ground = float.NaN;
            if (stepUp > 0f)
            {
                // The ground under the feet now, to measure how high a step would climb.
                float t = Sweep(buffer, c, -Vector3.UnitY, skin + PhysicsWorld.Touch, r);
                ground = t < float.PositiveInfinity ? HighestContact(buffer, c, -Vector3.UnitY, t, h) : c.Y - h - r - skin;
            }

            flags = Passes(buffer, ref c, dy, side, sideLength, stepUp, r, h, skin, touches, out float landed);
            if (stepUp > 0f && landed - ground > stepOffset + PhysicsWorld.Touch)
            {
                // The lift carried the capsule onto something higher than a step: do the move again without it.
                c = settled;
                touches.RemoveRange(mark, touches.Count - mark);
                flags = Passes(buffer, ref c, dy, side, sideLength, 0f, r, h, skin, touches, out _);
            }
        }
        else
        {
            c = displacement;
        }

        if (c != Vector3.Zero)
        {
            transform.Position = start + c;
        }

        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            touch.Point += p0;
            touches[i] = touch;
        }

        float dt = GameTime.DeltaTime > 0f ? GameTime.DeltaTime : GameTime.FixedDeltaTime;
        Velocity = dt > 0f ? c / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        Dispatch(displacement);
        return flags;
    }

    /// <summary>
    /// The up, side and down passes from <paramref name="c"/>. <paramref name="landed"/> is the height of the
    /// highest point the down pass came to rest on (negative infinity when it met nothing).
    /// </summary>
    private CollisionFlags Passes(CandidateBuffer buffer, ref Vector3 c, float dy, Vector3 side, float sideLength, float stepUp, float r, float h, float skin, List<Touch> touches, out float landed)
    {
        var flags = CollisionFlags.None;
        landed = float.NegativeInfinity;
        if (dy > 0f || stepUp > 0f)
        {
            float up = MathF.Max(dy, 0f) + stepUp;
            float gained = up;
            float t = Sweep(buffer, c, Vector3.UnitY, up + skin, r);
            if (t < float.PositiveInfinity)
            {
                gained = Math.Clamp(t - skin, 0f, up);
                flags |= CollisionFlags.Above;
                RecordTies(buffer, c, Vector3.UnitY, t, h, touches, null);
            }

            c.Y += gained;
            if (stepUp > 0f)
            {
                stepUp = MathF.Min(stepUp, gained);
            }
        }

        if (sideLength > 0f && Slide(buffer, ref c, side, r, h, skin, touches))
        {
            flags |= CollisionFlags.Sides;
        }

        float down = MathF.Max(-dy, 0f) + stepUp;
        if (down > 0f)
        {
            float t = Sweep(buffer, c, -Vector3.UnitY, down + skin, r);
            if (t < float.PositiveInfinity)
            {
                bool walkable = RecordTies(buffer, c, -Vector3.UnitY, t, h, touches, MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathX.Deg2Rad));
                landed = HighestContact(buffer, c, -Vector3.UnitY, t, h);
                c.Y -= Math.Clamp(t - skin, 0f, down);
                if (dy <= 0f)
                {
                    flags |= walkable ? CollisionFlags.Below : CollisionFlags.Sides;
                }
            }
            else
            {
                c.Y -= down;
            }
        }

        return flags;
    }

    /// <summary>The height of the highest point touched at (about) the first contact of the last sweep.</summary>
    private float HighestContact(CandidateBuffer buffer, Vector3 c, Vector3 dir, float t, float h)
    {
        var at = c + (dir * t);
        float highest = float.NegativeInfinity;
        for (int k = 0; k < _hitCount; k++)
        {
            if (_hitTime[k] <= t + TieTolerance)
            {
                ref var q = ref buffer.Items[_hitIndex[k]];
                highest = MathF.Max(highest, ToFace(Vector3.Clamp(at, q.EMin, q.EMax), q, h).Y);
            }
        }

        return highest;
    }

    /// <summary>Pushes the capsule out of front faces it overlaps, along their normals, by at most its radius in all.</summary>
    private static void Recover(CandidateBuffer buffer, ref Vector3 c, float r, float h, List<Touch> touches)
    {
        float limit = r - RecoveryTolerance;
        float pushed = 0f;
        var items = buffer.Items;
        for (int pass = 0; pass < RecoveryPasses && pushed < r; pass++)
        {
            bool any = false;
            for (int i = 0; i < buffer.Count && pushed < r; i++)
            {
                ref var q = ref items[i];
                float front = (SweepMath.Get(c, q.Axis) - q.K) * q.Sign;
                if (front < 0f)
                {
                    continue;
                }

                var closest = Vector3.Clamp(c, q.EMin, q.EMax);
                var diff = c - closest;
                float distanceSquared = diff.LengthSquared();
                if (distanceSquared >= limit * limit)
                {
                    continue;
                }

                float along = SweepMath.Get(diff, q.Axis);
                float lateralSquared = distanceSquared - (along * along);
                if (lateralSquared >= r * r)
                {
                    continue;
                }

                float target = (q.Axis == 1 ? h : 0f) + MathF.Sqrt((r * r) - lateralSquared);
                float delta = MathF.Min(target - front, r - pushed);
                if (delta <= 0f)
                {
                    continue;
                }

                AddTouch(touches, buffer.Colliders[q.Collider], ToFace(closest, q, h), q.Normal);
                c += q.Normal * delta;
                pushed += delta;
                any = true;
            }

            if (!any)
            {
                break;
            }
        }
    }

    /// <summary>The first contact distance along <paramref name="dir"/> up to <paramref name="length"/>, or infinity; fills the hit list.</summary>
    private float Sweep(CandidateBuffer buffer, Vector3 c, Vector3 dir, float length, float r)
    {
        var end = c + (dir * length);
        var pathMin = Vector3.Min(c, end) - new Vector3(r + PhysicsWorld.Touch);
        var pathMax = Vector3.Max(c, end) + new Vector3(r + PhysicsWorld.Touch);
        float best = float.PositiveInfinity;
        int hits = 0;
        var items = buffer.Items;
        for (int i = 0; i < buffer.Count; i++)
        {
            ref var q = ref items[i];
            if (SweepMath.Get(dir, q.Axis) * q.Sign >= 0f || (SweepMath.Get(c, q.Axis) - q.K) * q.Sign < 0f)
            {
                continue;
            }

            if (q.EMax.X < pathMin.X || q.EMin.X > pathMax.X || q.EMax.Y < pathMin.Y || q.EMin.Y > pathMax.Y || q.EMax.Z < pathMin.Z || q.EMin.Z > pathMax.Z)
            {
                continue;
            }

            if (SweepMath.SweepBall(c, dir, length, q.EMin, q.EMax, r, out float t))
            {
                if (hits == _hitIndex.Length)
                {
                    Array.Resize(ref _hitIndex, hits * 2);
                    Array.Resize(ref _hitTime, hits * 2);
                }

                _hitIndex[hits] = i;
                _hitTime[hits] = t;
                hits++;
                best = MathF.Min(best, t);
            }
        }

        _hitCount = hits;
        return best;
    }

    /// <summary>
    /// Records every rectangle met at (about) the first contact of the last sweep. With a slope limit
    /// given, tells whether any of them is walkable ground.
    /// </summary>
    private bool RecordTies(CandidateBuffer buffer, Vector3 c, Vector3 dir, float t, float h, List<Touch> touches, float? walkableCos)
    {
        bool walkable = false;
        var at = c + (dir * t);
        for (int k = 0; k < _hitCount; k++)
        {
            if (_hitTime[k] > t + TieTolerance)
            {
                continue;
            }

            ref var q = ref buffer.Items[_hitIndex[k]];
            var closest = Vector3.Clamp(at, q.EMin, q.EMax);
            AddTouch(touches, buffer.Colliders[q.Collider], ToFace(closest, q, h), ContactNormal(at, closest, q));
            if (walkableCos is { } cos && (q.Normal.Y >= cos - 1e-6f || q.Normal.Y > 0.9999f))
            {
                walkable = true;
            }
        }

        return walkable;
    }

    /// <summary>The sideways slides; true when anything was hit.</summary>
    private bool Slide(CandidateBuffer buffer, ref Vector3 c, Vector3 side, float r, float h, float skin, List<Touch> touches)
    {
        bool hitAny = false;
        int planeCount = 0;
        var remainder = side;
        for (int pass = 0; pass < SlidePasses; pass++)
        {
            float length = remainder.Length();
            if (length < 1e-6f)
            {
                break;
            }

            var dir = remainder / length;
            float t = Sweep(buffer, c, dir, length + skin, r);
            if (t == float.PositiveInfinity)
            {
                c += remainder;
                break;
            }

            hitAny = true;
            float advance = Math.Clamp(t - skin, 0f, length);
            var at = c + (dir * t);
            c += dir * advance;

            // Walls are judged level: a contact low on the capsule must not lift it over a ledge higher than the step offset.
            for (int k = 0; k < _hitCount; k++)
            {
                if (_hitTime[k] > t + TieTolerance)
                {
                    continue;
                }

                ref var q = ref buffer.Items[_hitIndex[k]];
                var closest = Vector3.Clamp(at, q.EMin, q.EMax);
                var normal = ContactNormal(at, closest, q);
                AddTouch(touches, buffer.Colliders[q.Collider], ToFace(closest, q, h), normal);
                var level = new Vector3(normal.X, 0f, normal.Z);
                if (level.LengthSquared() < 1e-8f)
                {
                    level = new Vector3(q.Normal.X, 0f, q.Normal.Z);
                }

                if (level.LengthSquared() < 1e-8f)
                {
                    continue;
                }

                level = Vector3.Normalize(level);
                bool known = false;
                for (int p = 0; p < planeCount; p++)
                {
                    if (Vector3.Dot(_planes[p], level) > 0.9999f)
                    {
                        known = true;
                        break;
                    }
                }

                if (!known)
                {
                    if (planeCount == _planes.Length)
                    {
                        Array.Resize(ref _planes, planeCount * 2);
                    }

                    _planes[planeCount++] = level;
                }
            }

            remainder = Clip(dir * (length - advance), _planes.AsSpan(0, planeCount));
            if (Vector3.Dot(remainder, side) <= 0f)
            {
                break;
            }
        }

        return hitAny;
    }

    /// <summary>Takes out of <paramref name="v"/> what runs into the planes: along one plane, along the crease of two, or nothing.</summary>
    private static Vector3 Clip(Vector3 v, ReadOnlySpan<Vector3> planes)
    {
        bool into = false;
        for (int i = 0; i < planes.Length; i++)
        {
            if (Vector3.Dot(v, planes[i]) < 0f)
            {
                into = true;
                var w = v - (planes[i] * Vector3.Dot(v, planes[i]));
                if (Clear(w, planes, i, -1))
                {
                    return w;
                }
            }
        }

        if (!into)
        {
            return v;
        }

        for (int i = 0; i < planes.Length; i++)
        {
            for (int j = i + 1; j < planes.Length; j++)
            {
                var crease = Vector3.Cross(planes[i], planes[j]);
                float lengthSquared = crease.LengthSquared();
                if (lengthSquared < 1e-10f)
                {
                    continue;
                }

                var w = crease * (Vector3.Dot(v, crease) / lengthSquared);
                if (Clear(w, planes, i, j))
                {
                    return w;
                }
            }
        }

        return Vector3.Zero;
    }

    private static bool Clear(Vector3 w, ReadOnlySpan<Vector3> planes, int skipA, int skipB)
    {
        for (int j = 0; j < planes.Length; j++)
        {
            if (j != skipA && j != skipB && Vector3.Dot(w, planes[j]) < -1e-6f)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector3 ContactNormal(Vector3 centre, Vector3 closest, in Candidate q)
    {
        var n = centre - closest;
        float length = n.Length();
        return length > 1e-6f ? n / length : q.Normal;
    }

    /// <summary>The point of the rectangle itself (not its capsule-grown box) nearest a point of that box.</summary>
    private static Vector3 ToFace(Vector3 onGrown, in Candidate q, float h) =>
        new(onGrown.X, Math.Clamp(onGrown.Y, q.EMin.Y + h, MathF.Max(q.EMin.Y + h, q.EMax.Y - h)), onGrown.Z);

    private static void AddTouch(List<Touch> touches, MeshCollider collider, Vector3 point, Vector3 normal)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (ReferenceEquals(touches[i].Collider, collider))
            {
                return;
            }
        }

        touches.Add(new Touch { Collider = collider, Point = point, Normal = normal });
    }

    /// <summary>Tells the components on this object, now that the move is final; a handler may move or rebuild things.</summary>
    private void Dispatch(Vector3 displacement)
    {
        var touches = _touches;
        if (touches.Count == 0)
        {
            return;
        }

        // A handler that moves this mover again gets a list of its own.
        _touches = _dispatchDepth == 0 ? _spareTouches : [];
        _dispatchDepth++;
        try
        {
            float length = displacement.Length();
            var direction = length > 0f ? displacement / length : Vector3.Zero;
            var components = SceneObject.ComponentList;
            for (int t = 0; t < touches.Count && IsAlive; t++)
            {
                var touch = touches[t];
                var hit = new CharacterHit(this, touch.Collider, touch.Point, touch.Normal, direction, length);
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is ICharacterHitHandler handler && components[i].Enabled && components[i].IsAlive)
                    {
                        try
                        {
                            handler.OnCharacterHit(hit);
                        }
                        catch (Exception ex)
                        {
                            Log.Exception(ex, components[i]);
                        }
                    }
                }
            }
        }
        finally
        {
            _dispatchDepth--;
            if (_dispatchDepth == 0)
            {
                _spareTouches = touches;
            }
        }
    }
}
