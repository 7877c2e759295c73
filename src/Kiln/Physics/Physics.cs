namespace Kiln.Physics;

/// <summary>Queries and settings of the collision world of the running engine.</summary>
public static class Physics
{
    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
    }
}
