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
public sealed partial class CharacterMover : Collider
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

    /// <summary>Forgets the last move's speed, as after a teleport: the next move starts from standing.</summary>
    public void ClearVelocity() => Velocity = Vector3.Zero;

    /// <summary>The last move ended touching ground below.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The capsule's centre in the world.</summary>
    public Vector3 WorldCenter => Transform.Position + MathX.Rotate(Transform.Rotation, Center);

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

    /// <summary>Forgets the last move: no velocity, nothing touched (a teleported or newly placed character).</summary>
    public void ResetMotion()
    {
        Velocity = Vector3.Zero;
        CollisionFlags = CollisionFlags.None;
        IsGrounded = false;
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
        var p0 = start + MathX.Rotate(transform.Rotation, Center);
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
}
