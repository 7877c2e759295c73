/*
 * Finds the nearest front face along a ray by walking cells on two levels. Raycast checks and
 * normalises its input, clips the ray to the box around all colliders and walks the coarse cells;
 * RaycastCollider then walks the unit cells of each collider met, and VisitGrazed and VisitCell
 * test the rectangles there. One RayBest goes by reference through all of them, and its shrinking
 * T cuts short the walks that follow.
 */
using Kiln.Rendering;

namespace Kiln.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The first front face along the ray within <paramref name="maxDistance"/> (which may be infinite).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, null);

    /// <summary>As the plain ray, but colliders that <paramref name="ignoredBy"/> passes through are left out.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Collider? ignoredBy)
    {
        hit = default;
        float length = direction.Length();
        // The negated comparison also turns away a NaN distance, and the length test a direction
        // with no usable heading.
        if (!SweepMath.IsFinite(origin) || !float.IsFinite(length) || length < 1e-12f || !(maxDistance >= 0f))
        {
            return false;
        }

        // With unit length, t is a distance: direction (0, 0, 10) with a maximum of 5 reaches 5
        // units, not 50.
        var d = direction / length;
        EnsureSynced();
        if (!UnionBounds(out var unionMin, out var unionMax))
        {
            return false;
        }

        // Clipping gives even an infinite ray an end, provided there is something to hit.
        float tA = 0f, tB = maxDistance;
        if (!SweepMath.ClipRay(origin, d, unionMin, unionMax, ref tA, ref tB))
        {
            return false;
        }

        var best = new RayBest { T = maxDistance };
        int stamp = ++_stamp;

        // Walk the coarse cells in order; each collider met walks its own cells.
        var p = origin + (d * tA);
        int cx = CoarseCell(p.X), cy = CoarseCell(p.Y), cz = CoarseCell(p.Z);
        int sx = Math.Sign(d.X), sy = Math.Sign(d.Y), sz = Math.Sign(d.Z);
        for (int guard = 0; guard < 100_000; guard++)
        {
            // Distances to the next borders are measured from the origin each time, so rounding
            // does not build up from cell to cell. An axis the ray does not move along has no next
            // border.
            float nx = sx == 0 ? float.PositiveInfinity : ((((cx + (sx > 0 ? 1 : 0)) * CoarseSize) - origin.X) / d.X);
            float ny = sy == 0 ? float.PositiveInfinity : ((((cy + (sy > 0 ? 1 : 0)) * CoarseSize) - origin.Y) / d.Y);
            float nz = sz == 0 ? float.PositiveInfinity : ((((cz + (sz > 0 ? 1 : 0)) * CoarseSize) - origin.Z) / d.Z);
            if (_coarse.TryGetValue(CoarseKey(cx, cy, cz), out var list))
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var collider = list[i];
                    // A collider is walked whole when first met, so its other coarse cells can
                    // pass it over.
                    if (collider.Entry.Stamp != stamp)
                    {
                        collider.Entry.Stamp = stamp;
                        if (ignoredBy is null || !IsIgnored(ignoredBy.ColliderId, collider.ColliderId))
                        {
                            RaycastCollider(collider, origin, d, tA, ref best);
                        }
                    }
                }
            }

            float exit = MathF.Min(nx, MathF.Min(ny, nz));
            // A hit may lie beyond this coarse cell, where another collider could still be nearer;
            // only one at or before the exit settles the search.
            if (best.T <= exit || exit >= tB)
            {
                break;
            }

            // On a tie x steps before y and y before z; the other axis follows in the next round
            // at the same exit.
            if (nx <= exit)
            {
                cx += sx;
            }
            else if (ny <= exit)
            {
                cy += sy;
            }
            else
            {
                cz += sz;
            }
        }

        // T cannot tell a hit from a miss, as it starts at the maximum distance.
        if (best.Collider is null)
        {
            return false;
        }

        var point = origin + (d * best.T);
        // Puts the point exactly on the face's plane, which origin + d * T may miss by rounding.
        SweepMath.Set(ref point, best.Quad.Axis, best.Quad.Plane + SweepMath.Get(best.Collider.Entry.Origin, best.Quad.Axis));
        hit = new RaycastHit(best.Collider, point, best.Quad.Normal, best.T);
        return true;
    }

    /// <summary>
    /// The nearest hit so far. Until Collider is set, T is just the limit a hit must not exceed.
    /// </summary>
    private struct RayBest
    {
        public float T;
        public MeshCollider? Collider;
        public MeshFace Quad;
    }

    /// <summary>Walks one collider's cells (Amanatides and Woo), also visiting every cell the ray only grazes.</summary>
    private static void RaycastCollider(MeshCollider collider, Vector3 worldOrigin, Vector3 d, float tMin, ref RayBest best)
    {
        var e = collider.Entry;
        var set = e.Quads;
        if (set.IsEmpty)
        {
            return;
        }

        // The two spaces differ only by a shift, so a t found here compares directly with those of
        // other colliders.
        var o = worldOrigin - e.Origin;
        var gridMin = new Vector3(set.MinX, set.MinY, set.MinZ);
        var gridMax = gridMin + new Vector3(set.Nx, set.Ny, set.Nz);
        float ta = tMin, tb = best.T;
        if (!SweepMath.ClipRay(o, d, gridMin - new Vector3(Touch), gridMax + new Vector3(Touch), ref ta, ref tb))
        {
            return;
        }

        var p = o + (d * ta);
        Span<int> cell = stackalloc int[3];
        Span<int> step = stackalloc int[3];
        Span<bool> graze = stackalloc bool[3];
        Span<int> lo = stackalloc int[3];
        Span<int> hi = stackalloc int[3];
        lo[0] = set.MinX;
        lo[1] = set.MinY;
        lo[2] = set.MinZ;
        hi[0] = set.MinX + set.Nx - 1;
        hi[1] = set.MinY + set.Ny - 1;
        hi[2] = set.MinZ + set.Nz - 1;
        for (int a = 0; a < 3; a++)
        {
            float pa = SweepMath.Get(p, a);
            float da = SweepMath.Get(d, a);
            step[a] = da > 0 ? 1 : da < 0 ? -1 : 0;
            float rounded = MathF.Round(pa);
            // A ray running along a cell border, not crossing it, touches the cells on both sides:
            // at 4.000003 with no movement on this axis, cell 4 is taken and VisitGrazed adds cell
            // 3.
            graze[a] = step[a] == 0 && MathF.Abs(pa - rounded) <= 1e-5f;
            // The entry point may lie in the margin just outside the grid, hence the clamp.
            cell[a] = Math.Clamp(graze[a] ? (int)rounded : (int)MathF.Floor(pa), lo[a], hi[a]);
        }

        Span<float> next = stackalloc float[3];
        for (int guard = 0; guard < 100_000; guard++)
        {
            for (int a = 0; a < 3; a++)
            {
                // From cell 3, going up at 0.5 from 1.5 gives (4 - 1.5) / 0.5 = 5; going down at
                // 0.5 from 5 gives (3 - 5) / -0.5 = 4.
                next[a] = step[a] == 0
                    ? float.PositiveInfinity
                    : (cell[a] + (step[a] > 0 ? 1 : 0) - SweepMath.Get(o, a)) / SweepMath.Get(d, a);
            }

            VisitGrazed(set, collider, o, d, tMin, cell[0], cell[1], cell[2], graze, ref best);
            float exit = MathF.Min(next[0], MathF.Min(next[1], next[2]));
            if (best.T <= exit || exit >= tb)
            {
                return;
            }

            // Where the ray crosses an edge or corner of cells exactly, the cells beside it are touched too.
            float tie = 1e-6f * MathF.Max(1f, exit);
            int tied = 0;
            for (int a = 0; a < 3; a++)
            {
                if (next[a] <= exit + tie)
                {
                    tied |= 1 << a;
                }
            }

            // True when at least two axis bits are set, that is, at an edge or corner.
            if ((tied & (tied - 1)) != 0)
            {
                // Runs through the smaller groups of the tied axes: for bits 011 these are 010 and
                // 001, the two cells beside the diagonal. The diagonal cell itself comes in the
                // next round.
                for (int subset = (tied - 1) & tied; subset > 0; subset = (subset - 1) & tied)
                {
                    VisitGrazed(
                        set, collider, o, d, tMin,
                        cell[0] + ((subset & 1) != 0 ? step[0] : 0),
                        cell[1] + ((subset & 2) != 0 ? step[1] : 0),
                        cell[2] + ((subset & 4) != 0 ? step[2] : 0),
                        graze, ref best);
                }
            }

            for (int a = 0; a < 3; a++)
            {
                if ((tied & (1 << a)) != 0)
                {
                    cell[a] += step[a];
                    // Each axis is stepped one way only, so a ray that has left the grid cannot
                    // come back.
                    if (cell[a] < lo[a] || cell[a] > hi[a])
                    {
                        return;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Visits the cell and, on each grazed axis, also the one below: cell (4, 2, 7) grazed on x
    /// gives (3, 2, 7) and (4, 2, 7).
    /// </summary>
    private static void VisitGrazed(QuadSet set, MeshCollider collider, Vector3 o, Vector3 d, float tMin, int x, int y, int z, ReadOnlySpan<bool> graze, ref RayBest best)
    {
        int xs = graze[0] ? x - 1 : x, ys = graze[1] ? y - 1 : y, zs = graze[2] ? z - 1 : z;
        for (int cx = xs; cx <= x; cx++)
        {
            for (int cy = ys; cy <= y; cy++)
            {
                for (int cz = zs; cz <= z; cz++)
                {
                    VisitCell(set, collider, o, d, tMin, cx, cy, cz, ref best);
                }
            }
        }
    }

    private static void VisitCell(QuadSet set, MeshCollider collider, Vector3 o, Vector3 d, float tMin, int x, int y, int z, ref RayBest best)
    {
        // Cells added for grazing or ties can lie outside the grid, where the index would be
        // wrong.
        if (x < set.MinX || y < set.MinY || z < set.MinZ || x >= set.MinX + set.Nx || y >= set.MinY + set.Ny || z >= set.MinZ + set.Nz)
        {
            return;
        }

        // Widens each rectangle slightly, so a ray aimed at the seam of two does not slip between
        // them.
        const float edge = 1e-5f;
        int index = set.CellIndex(x, y, z);
        var quads = set.Quads;
        for (int i = set.CellStart[index], end = set.CellStart[index + 1]; i < end; i++)
        {
            ref var q = ref quads[i];
            float da = SweepMath.Get(d, q.Axis);
            // Only faces turned against the ray count: with Sign 1 on y, a ray going down is
            // tested and one going up is not. This also keeps zero out of the division below.
            if (da * q.Sign >= 0f)
            {
                continue;
            }

            float t = (q.Plane - SweepMath.Get(o, q.Axis)) / da;
            // A face exactly at the maximum distance still counts while nothing is hit; after
            // that, the first of two equally near faces stays.
            if (t < tMin || t > best.T || (t == best.T && best.Collider is not null))
            {
                continue;
            }

            var p = o + (d * t);
            // The point is on the plane already, so only the other two axes need checking.
            bool inside = q.Axis switch
            {
                0 => p.Y >= q.Min.Y - edge && p.Y <= q.Max.Y + edge && p.Z >= q.Min.Z - edge && p.Z <= q.Max.Z + edge,
                1 => p.X >= q.Min.X - edge && p.X <= q.Max.X + edge && p.Z >= q.Min.Z - edge && p.Z <= q.Max.Z + edge,
                _ => p.X >= q.Min.X - edge && p.X <= q.Max.X + edge && p.Y >= q.Min.Y - edge && p.Y <= q.Max.Y + edge,
            };
            if (inside)
            {
                best.T = t;
                best.Collider = collider;
                best.Quad = q;
            }
        }
    }
}
