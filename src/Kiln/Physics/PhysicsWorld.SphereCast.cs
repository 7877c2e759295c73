/*
 * Sweeps a ball through the world and reports the first face it meets. The path is clipped to the
 * bounds of all colliders, Gather collects the rectangles near what remains, and a loop keeps the
 * earliest contact. Candidates are relative to the origin, so the ball starts at zero and the
 * origin is added back at the end.
 */
namespace Kiln.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The first front face a ball of <paramref name="radius"/> meets moving from <paramref name="origin"/>
    /// along <paramref name="direction"/>; faces it already overlaps at the start are passed by.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, null);

    /// <summary>
    /// As the plain cast, but colliders that <paramref name="ignoredBy"/> passes through are left out, so only
    /// what that collider would bump into counts.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, Collider? ignoredBy)
    {
        hit = default;
        // Written as a negation so that NaN enters too; NaN and negative radii then return false,
        // and only exactly 0 becomes a ray.
        if (!(radius > 0f))
        {
            return radius == 0f && Raycast(origin, direction, out hit, maxDistance, ignoredBy);
        }

        float length = direction.Length();
        if (!SweepMath.IsFinite(origin) || !float.IsFinite(radius) || !float.IsFinite(length) || length < 1e-12f || !(maxDistance >= 0f))
        {
            return false;
        }

        var d = direction / length;
        EnsureSynced();
        if (!UnionBounds(out var unionMin, out var unionMax))
        {
            return false;
        }

        float tA = 0f, tB = maxDistance;
        var reach = new Vector3(radius);
        if (!SweepMath.ClipRay(origin, d, unionMin - reach, unionMax + reach, ref tA, ref tB))
        {
            return false;
        }

        var end = origin + (d * tB);
        var buffer = _castBuffer;
        // The search box covers the ball at both ends of the clipped path; 0f is the half segment,
        // which a ball lacks.
        Gather(Vector3.Min(origin, end) - reach - new Vector3(Touch), Vector3.Max(origin, end) + reach + new Vector3(Touch), origin, 0f, ignoredBy, buffer);
        float best = tB;
        int bestIndex = -1;
        float r2 = radius * radius;
        // Read after Gather, because a growing buffer replaces its Items array.
        var items = buffer.Items;
        for (int i = 0; i < buffer.Count; i++)
        {
            ref var c = ref items[i];
            // Drops faces the ball moves away from or along, then those its centre starts behind.
            if (SweepMath.Get(d, c.Axis) * c.Sign >= 0f || -c.K * c.Sign < 0f)
            {
                continue;
            }

            // Exact touching still counts: at radius 0.5, a gap of 0.4 gives 0.16 < 0.25 and is
            // passed by, a gap of 0.5 is kept.
            if (SweepMath.DistanceSquared(Vector3.Zero, c.EMin, c.EMax) < r2)
            {
                continue;
            }

            // The index test admits a first contact exactly at the path's end; later ties keep the
            // earlier candidate.
            if (SweepMath.SweepBall(Vector3.Zero, d, best, c.EMin, c.EMax, radius, out float t) && (t < best || bestIndex < 0))
            {
                best = t;
                bestIndex = i;
            }
        }

        if (bestIndex < 0)
        {
            return false;
        }

        ref var won = ref items[bestIndex];
        var centre = d * best;
        // On an edge or corner the normal slants from the nearest point towards the centre; the
        // face's own normal serves when the two coincide.
        var closest = Vector3.Clamp(centre, won.EMin, won.EMax);
        var n = centre - closest;
        float nl = n.Length();
        hit = new RaycastHit(buffer.Colliders[won.Collider], origin + closest, nl > 1e-6f ? n / nl : won.Normal, best);
        return true;
    }
}
