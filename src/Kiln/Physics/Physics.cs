namespace Kiln.Physics;

/// <summary>Queries and settings of the collision world of the running engine.</summary>
public static class Physics
{
    /// <summary>The running engine's collision world.</summary>
    public static PhysicsWorld World => Engine.RequireCurrent().GetService<PhysicsWorld>();

    /// <summary>Makes two colliders pass through each other (or collide again). Casts see both unless asked otherwise.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => World.GetIgnoreCollision(a, b);

    /// <summary>The first front face along the ray; <paramref name="maxDistance"/> may be infinite.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        World.Raycast(origin, direction, out hit, maxDistance);

    /// <summary>As the plain ray, but colliders that <paramref name="ignoredBy"/> passes through are left out.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Collider? ignoredBy) =>
        World.Raycast(origin, direction, out hit, maxDistance, ignoredBy);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance);

    /// <summary>The first front face a moving ball meets.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance);

    /// <summary>As the plain cast, but only what <paramref name="ignoredBy"/> collides with counts.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, Collider? ignoredBy) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, ignoredBy);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        World.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance);

    /// <summary>Takes in colliders moved since the last query (done by itself once a frame).</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
