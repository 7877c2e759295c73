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

/// <summary>An upright capsule moved by displacement with collide-and-slide.</summary>
public sealed class CharacterMover : Collider
{
    public float Height { get; set; } = 2f;
    public float Radius { get; set; } = 0.5f;
    public Vector3 Center { get; set; }
    public float SlopeLimit { get; set; } = 45f;
    public float StepOffset { get; set; } = 0.3f;
    public float SkinWidth { get; set; } = 0.08f;
    public Vector3 Velocity { get; private set; }
    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }

    public CollisionFlags Move(Vector3 displacement)
    {
        Transform.Position += displacement;
        Velocity = displacement / GameTime.FixedDeltaTime;
        return CollisionFlags.None;
    }
}
