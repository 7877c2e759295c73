/*
 * Fills a buffer with the rectangles near a moving capsule, so that its sweeps need not look at
 * the world again. Gather chooses between walking the coarse cells and walking all colliders, and
 * GatherFrom narrows each collider down by its box, its ignore pairs and its own unit cells. The
 * results are relative to a reference point and grown along y, which lets the capsule be swept as
 * a ball.
 */
namespace Kiln.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Collects, relative to <paramref name="reference"/>, every rectangle that touches the box, each
    /// grown by <paramref name="grow"/> along y (a capsule's half segment). Colliders ignored with
    /// <paramref name="self"/> are left out.
    /// </summary>
    internal void Gather(Vector3 boxMin, Vector3 boxMax, Vector3 reference, float grow, Collider? self, CandidateBuffer buffer)
    {
        EnsureSynced();
        // Cleared before any early return, so an empty world leaves no old candidates; the mover
        // takes an empty buffer as a free path.
        buffer.Clear();
        if (_colliders.Count == 0)
        {
            return;
        }

        // A collider can be listed in several coarse cells; the fresh stamp lets GatherFrom take
        // it once per query. Raycast draws on the same counter.
        int stamp = ++_stamp;
        CoarseRange(boxMin, boxMax, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        long coarseCells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        // With 3 colliders and a box over 2 x 2 x 2 cells, 3 direct checks replace 8 lookups. The
        // product is a long because a large box could overflow an int.
        if (coarseCells > _colliders.Count)
        {
            for (int i = 0; i < _colliders.Count; i++)
            {
                GatherFrom(_colliders[i], stamp, boxMin, boxMax, reference, grow, self, buffer);
            }

            return;
        }

        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (_coarse.TryGetValue(CoarseKey(x, y, z), out var list))
                    {
                        for (int i = 0; i < list.Count; i++)
                        {
                            GatherFrom(list[i], stamp, boxMin, boxMax, reference, grow, self, buffer);
                        }
                    }
                }
            }
        }
    }

    private void GatherFrom(MeshCollider collider, int stamp, Vector3 boxMin, Vector3 boxMax, Vector3 reference, float grow, Collider? self, CandidateBuffer buffer)
    {
        var e = collider.Entry;
        // The direct walk over all colliders also meets unfiled ones, whose world box may be out
        // of date.
        if (e.Stamp == stamp || !e.InCoarse)
        {
            return;
        }

        e.Stamp = stamp;
        if (e.WorldMax.X < boxMin.X || e.WorldMin.X > boxMax.X
            || e.WorldMax.Y < boxMin.Y || e.WorldMin.Y > boxMax.Y
            || e.WorldMax.Z < boxMin.Z || e.WorldMin.Z > boxMax.Z)
        {
            return;
        }

        if (self is not null && IsIgnored(self.ColliderId, collider.ColliderId))
        {
            return;
        }

        var set = e.Quads;
        var lo = boxMin - e.Origin;
        var hi = boxMax - e.Origin;
        // Cells are one unit wide in the collider's own space, so flooring a coordinate gives its
        // cell; the range is then cut to the grid.
        int cx0 = Math.Max(set.MinX, (int)MathF.Floor(lo.X - Touch)), cx1 = Math.Min(set.MinX + set.Nx - 1, (int)MathF.Floor(hi.X + Touch));
        int cy0 = Math.Max(set.MinY, (int)MathF.Floor(lo.Y - Touch)), cy1 = Math.Min(set.MinY + set.Ny - 1, (int)MathF.Floor(hi.Y + Touch));
        int cz0 = Math.Max(set.MinZ, (int)MathF.Floor(lo.Z - Touch)), cz1 = Math.Min(set.MinZ + set.Nz - 1, (int)MathF.Floor(hi.Z + Touch));
        if (cx0 > cx1 || cy0 > cy1 || cz0 > cz1)
        {
            return;
        }

        int slot = buffer.AddCollider(collider);
        // Subtracting the two positions first keeps the numbers small, and so precise, far from
        // the world's origin.
        var offset = e.Origin - reference;
        var growY = new Vector3(0, grow, 0);
        var quads = set.Quads;
        var start = set.CellStart;
        for (int x = cx0; x <= cx1; x++)
        {
            for (int y = cy0; y <= cy1; y++)
            {
                // Cells along z follow each other in CellStart, so row steps with z. Starts of 4
                // and 7 mean rectangles 4, 5 and 6.
                int row = set.CellIndex(x, y, cz0);
                for (int z = cz0; z <= cz1; z++, row++)
                {
                    for (int i = start[row], end = start[row + 1]; i < end; i++)
                    {
                        ref var q = ref quads[i];
                        if (q.Max.X < lo.X || q.Min.X > hi.X || q.Max.Y < lo.Y || q.Min.Y > hi.Y || q.Max.Z < lo.Z || q.Min.Z > hi.Z)
                        {
                            continue;
                        }

                        ref var c = ref buffer.Add();
                        c.EMin = q.Min + offset - growY;
                        c.EMax = q.Max + offset + growY;
                        // The plane stays that of the face itself; only the box above is grown.
                        c.K = q.Plane + SweepMath.Get(offset, q.Axis);
                        c.Sign = q.Sign;
                        c.Axis = q.Axis;
                        c.Collider = slot;
                    }
                }
            }
        }
    }
}
