using System.Runtime.CompilerServices;

namespace Kiln.Physics;

/// <summary>
/// Exact queries of a ball against an axis-aligned box (possibly flat in one or more axes). A capsule
/// is handled by growing the box by the capsule's half segment along y before calling these.
/// </summary>
internal static class SweepMath
{
    /// <summary>Directions shorter than this along an axis count as parallel to it.</summary>
    private const float Parallel = 1e-12f;

    public static float DistanceSquared(Vector3 point, Vector3 min, Vector3 max) =>
        Vector3.DistanceSquared(point, Vector3.Clamp(point, min, max));

    /// <summary>
    /// The first distance t in [0, maxT] at which a ball of radius r, its centre moving from c along the
    /// unit direction d, touches the box [min, max]; 0 when it touches at the start.
    /// </summary>
    public static bool SweepBall(Vector3 c, Vector3 d, float maxT, Vector3 min, Vector3 max, float r, out float t)
    {
        t = 0f;
        float tEnter = 0f, tLeave = maxT;
        if (!Slab(c.X, d.X, min.X - r, max.X + r, ref tEnter, ref tLeave)
            || !Slab(c.Y, d.Y, min.Y - r, max.Y + r, ref tEnter, ref tLeave)
            || !Slab(c.Z, d.Z, min.Z - r, max.Z + r, ref tEnter, ref tLeave))
        {
            return false;
        }

        // Which region of the grown box the ray enters by: face (at most one axis outside), edge (two) or corner (three).
        var p = c + (d * tEnter);
        int below = 0, above = 0;
        if (p.X < min.X) { below |= 1; } else if (p.X > max.X) { above |= 1; }
        if (p.Y < min.Y) { below |= 2; } else if (p.Y > max.Y) { above |= 2; }
        if (p.Z < min.Z) { below |= 4; } else if (p.Z > max.Z) { above |= 4; }
        int outside = below | above;
        int count = ((outside & 1) + ((outside >> 1) & 1)) + ((outside >> 2) & 1);
        if (count <= 1)
        {
            t = tEnter;
            return true;
        }

        var corner = new Vector3(
            (above & 1) != 0 ? max.X : min.X,
            (above & 2) != 0 ? max.Y : min.Y,
            (above & 4) != 0 ? max.Z : min.Z);
        if (count == 2)
        {
            int axis = (outside & 1) == 0 ? 0 : (outside & 2) == 0 ? 1 : 2;
            return RayEdgeCapsule(c, d, maxT, corner, axis, Get(min, axis), Get(max, axis), r, out t);
        }

        float best = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            if (RayEdgeCapsule(c, d, maxT, corner, axis, Get(min, axis), Get(max, axis), r, out float te) && te < best)
            {
                best = te;
            }
        }

        t = best;
        return best <= maxT;
    }

    /// <summary>A ray against the capsule around the box edge through <paramref name="at"/> along <paramref name="axis"/> from lo to hi.</summary>
    private static bool RayEdgeCapsule(Vector3 c, Vector3 d, float maxT, Vector3 at, int axis, float lo, float hi, float r, out float t)
    {
        int a1 = axis == 0 ? 1 : 0;
        int a2 = axis == 2 ? 1 : 2;
        float m1 = Get(c, a1) - Get(at, a1);
        float m2 = Get(c, a2) - Get(at, a2);
        float d1 = Get(d, a1);
        float d2 = Get(d, a2);
        float cc = (m1 * m1) + (m2 * m2) - (r * r);
        float ca = Get(c, axis);
        float da = Get(d, axis);
        float best = float.PositiveInfinity;
        if (cc <= 0f)
        {
            if (ca >= lo && ca <= hi)
            {
                t = 0f;
                return true;
            }
        }
        else
        {
            float a = (d1 * d1) + (d2 * d2);
            float b = (m1 * d1) + (m2 * d2);
            if (a > Parallel && b < 0f)
            {
                float disc = (b * b) - (a * cc);
                if (disc >= 0f)
                {
                    // The stable form of the smaller root, (-b - sqrt(disc)) / a.
                    float tc = cc / (-b + MathF.Sqrt(disc));
                    float y = ca + (tc * da);
                    if (tc <= maxT && y >= lo && y <= hi)
                    {
                        best = tc;
                    }
                }
            }
        }

        var end = at;
        Set(ref end, axis, lo);
        if (RaySphere(c, d, maxT, end, r, out float ts) && ts < best)
        {
            best = ts;
        }

        if (hi > lo)
        {
            Set(ref end, axis, hi);
            if (RaySphere(c, d, maxT, end, r, out ts) && ts < best)
            {
                best = ts;
            }
        }

        t = best;
        return best <= maxT;
    }

    public static bool RaySphere(Vector3 c, Vector3 d, float maxT, Vector3 centre, float r, out float t)
    {
        t = 0f;
        var m = c - centre;
        float cc = Vector3.Dot(m, m) - (r * r);
        if (cc <= 0f)
        {
            return true;
        }

        float b = Vector3.Dot(m, d);
        if (b >= 0f)
        {
            return false;
        }

        float disc = (b * b) - cc;
        if (disc < 0f)
        {
            return false;
        }

        t = cc / (-b + MathF.Sqrt(disc));
        return t <= maxT;
    }

    /// <summary>Narrows [tEnter, tLeave] to where c + t d lies within [lo, hi] on one axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float c, float d, float lo, float hi, ref float tEnter, ref float tLeave)
    {
        if (MathF.Abs(d) < Parallel)
        {
            return c >= lo && c <= hi;
        }

        float inv = 1f / d;
        float t1 = (lo - c) * inv;
        float t2 = (hi - c) * inv;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        if (t1 > tEnter)
        {
            tEnter = t1;
        }

        if (t2 < tLeave)
        {
            tLeave = t2;
        }

        return tEnter <= tLeave;
    }

    /// <summary>The part of [tEnter, tLeave] in which a ray stays inside a box.</summary>
    public static bool ClipRay(Vector3 o, Vector3 d, Vector3 min, Vector3 max, ref float tEnter, ref float tLeave) =>
        Slab(o.X, d.X, min.X, max.X, ref tEnter, ref tLeave)
        && Slab(o.Y, d.Y, min.Y, max.Y, ref tEnter, ref tLeave)
        && Slab(o.Z, d.Z, min.Z, max.Z, ref tEnter, ref tLeave);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else if (axis == 1)
        {
            v.Y = value;
        }
        else
        {
            v.Z = value;
        }
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
