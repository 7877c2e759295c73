/*
 * Recognises triangles that are half of an axis-aligned rectangle and turns them into flat
 * MeshFace rectangles. Classify sorts a triangle and, when it fits, fills a Half with its plane,
 * bounds and the one rectangle corner it lacks, as numbered by Corner. Half.Key gives a hashable
 * form, Pairs tests within PlaneTolerance whether two halves complete each other, and ToQuad
 * builds the whole rectangle from either one.
 */
using Kiln.Rendering;

namespace Kiln.Physics;

internal sealed partial class QuadSet
{
    private enum TriangleKind
    {
        Half,
        Degenerate,
        Unusable,
    }

    /// <summary>
    /// The half is filled in only when the result is Half; otherwise it stays default.
    /// </summary>
    private static TriangleKind Classify(Vector3 a, Vector3 b, Vector3 c, out Half h)
    {
        h = default;
        var n = Vector3.Cross(b - a, c - a);
        int axis;
        if (MathF.Abs(a.X - b.X) <= PlaneTolerance && MathF.Abs(a.X - c.X) <= PlaneTolerance)
        {
            axis = 0;
        }
        else if (MathF.Abs(a.Y - b.Y) <= PlaneTolerance && MathF.Abs(a.Y - c.Y) <= PlaneTolerance)
        {
            axis = 1;
        }
        else if (MathF.Abs(a.Z - b.Z) <= PlaneTolerance && MathF.Abs(a.Z - c.Z) <= PlaneTolerance)
        {
            axis = 2;
        }
        else
        {
            return n.LengthSquared() < 1e-12f ? TriangleKind.Degenerate : TriangleKind.Unusable;
        }

        float nk = SweepMath.Get(n, axis);
        // This component is twice the signed area within the plane, so near zero means the corners
        // are collinear or coincide.
        if (MathF.Abs(nk) < 1e-10f)
        {
            return TriangleKind.Degenerate;
        }

        // The two in-plane axes in ascending order, so axis 1 gives u = 0 and v = 2. ToQuad must
        // use the same mapping.
        int u = axis == 0 ? 1 : 0;
        int v = axis == 2 ? 1 : 2;
        float au = SweepMath.Get(a, u), bu = SweepMath.Get(b, u), cu = SweepMath.Get(c, u);
        float av = SweepMath.Get(a, v), bv = SweepMath.Get(b, v), cv = SweepMath.Get(c, v);
        float u0 = MathF.Min(au, MathF.Min(bu, cu)), u1 = MathF.Max(au, MathF.Max(bu, cu));
        float v0 = MathF.Min(av, MathF.Min(bv, cv)), v1 = MathF.Max(av, MathF.Max(bv, cv));

        // A half rectangle has its three corners on three distinct corners of its bounds.
        int ca = Corner(au, av, u0, u1, v0, v1), cb = Corner(bu, bv, u0, u1, v0, v1), cc = Corner(cu, cv, u0, u1, v0, v1);
        if (ca < 0 || cb < 0 || cc < 0 || ca == cb || cb == cc || ca == cc)
        {
            return TriangleKind.Unusable;
        }

        float k = (SweepMath.Get(a, axis) + SweepMath.Get(b, axis) + SweepMath.Get(c, axis)) / 3f;
        // Winding decides the sign. Corner numbers 0 to 3 add up to 6, so a triangle on 0, 1 and 2
        // lacks corner 3.
        h = new Half(axis, nk > 0 ? 1 : -1, k, u0, u1, v0, v1, 6 - ca - cb - cc);
        return TriangleKind.Half;
    }

    /// <summary>
    /// Numbers a corner by two bits: 1 for the high u side, 2 for the high v side. A point off the
    /// corners, such as an edge midpoint, gives -1.
    /// </summary>
    private static int Corner(float pu, float pv, float u0, float u1, float v0, float v1)
    {
        int id;
        if (MathF.Abs(pu - u0) <= PlaneTolerance)
        {
            id = 0;
        }
        else if (MathF.Abs(pu - u1) <= PlaneTolerance)
        {
            id = 1;
        }
        else
        {
            return -1;
        }

        if (MathF.Abs(pv - v0) <= PlaneTolerance)
        {
            return id;
        }

        return MathF.Abs(pv - v1) <= PlaneTolerance ? id | 2 : -1;
    }

    /// <summary>What identifies a half rectangle, its coordinates snapped so near-equal halves meet in a dictionary.</summary>
    private readonly record struct HalfKey(int Axis, int Sign, int K, int U0, int U1, int V0, int V1, int Missing)
    {
        /// <summary>
        /// Rounds to steps of 1/1024, so 1.5 becomes 1536.
        /// </summary>
        public static int Snap(float value) => (int)MathF.Round(value * 1024f);
    }

    private readonly record struct Half(int Axis, int Sign, float K, float U0, float U1, float V0, float V1, int Missing)
    {
        public HalfKey Key => new(Axis, Sign, HalfKey.Snap(K), HalfKey.Snap(U0), HalfKey.Snap(U1), HalfKey.Snap(V0), HalfKey.Snap(V1), Missing);

        /// <summary>
        /// Diagonally opposite corners XOR to 3 (0 with 3, 1 with 2), so the halves share the other
        /// diagonal; equal signs make them face the same way.
        /// </summary>
        public bool Pairs(in Half other) =>
            Axis == other.Axis && Sign == other.Sign && (Missing ^ other.Missing) == 3
            && MathF.Abs(K - other.K) <= PlaneTolerance
            && MathF.Abs(U0 - other.U0) <= PlaneTolerance && MathF.Abs(U1 - other.U1) <= PlaneTolerance
            && MathF.Abs(V0 - other.V0) <= PlaneTolerance && MathF.Abs(V1 - other.V1) <= PlaneTolerance;

        /// <summary>
        /// Covers the full bounds and ignores Missing, so call it only once the other half is known
        /// to exist.
        /// </summary>
        public MeshFace ToQuad()
        {
            int u = Axis == 0 ? 1 : 0;
            int v = Axis == 2 ? 1 : 2;
            Vector3 min = default, max = default;
            SweepMath.Set(ref min, Axis, K);
            SweepMath.Set(ref max, Axis, K);
            SweepMath.Set(ref min, u, U0);
            SweepMath.Set(ref max, u, U1);
            SweepMath.Set(ref min, v, V0);
            SweepMath.Set(ref max, v, V1);
            return new MeshFace { Min = min, Max = max, Sign = Sign, Axis = Axis };
        }
    }
}
