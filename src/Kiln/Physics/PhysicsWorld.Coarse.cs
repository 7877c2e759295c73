/*
 * Keeps a grid of 16-unit cells, each listing the mesh colliders whose widened bounds reach it,
 * and one box round all filed colliders. A moved collider is taken out, given its new origin and
 * added again, while a rebuilt one goes through Recoarse, which leaves the lists alone if its cell
 * range is unchanged. The range stored in the collider's entry links adding to removing. Changes
 * only mark the union box stale; UnionBounds recomputes it when next asked.
 */
namespace Kiln.Physics;

public sealed partial class PhysicsWorld
{
    private void AddToCoarse(MeshCollider collider)
    {
        var e = collider.Entry;
        _unionDirty = true;
        // A collider without rectangles has no bounds to file, so InCoarse stays false and the
        // union skips it.
        if (e.Quads.IsEmpty)
        {
            return;
        }

        e.WorldMin = e.Origin + e.Quads.BoundsMin;
        e.WorldMax = e.Origin + e.Quads.BoundsMax;
        CoarseRange(e.WorldMin - new Vector3(Touch), e.WorldMax + new Vector3(Touch), out e.CoarseX0, out e.CoarseY0, out e.CoarseZ0, out e.CoarseX1, out e.CoarseY1, out e.CoarseZ1);
        for (int x = e.CoarseX0; x <= e.CoarseX1; x++)
        {
            for (int y = e.CoarseY0; y <= e.CoarseY1; y++)
            {
                for (int z = e.CoarseZ0; z <= e.CoarseZ1; z++)
                {
                    long key = CoarseKey(x, y, z);
                    if (!_coarse.TryGetValue(key, out var list))
                    {
                        list = [];
                        _coarse[key] = list;
                    }

                    // Searches from the end for the place Before gives, so a cell's order does not
                    // depend on when colliders arrived. Origin must be set before this.
                    int at = list.Count;
                    while (at > 0 && Before(collider, list[at - 1]))
                    {
                        at--;
                    }

                    list.Insert(at, collider);
                }
            }
        }

        e.InCoarse = true;
    }

    // Files a rebuilt collider anew, or only updates its bounds when it still spans the same coarse cells (a chunk
    // whose blocks changed usually does).
    private void Recoarse(MeshCollider collider)
    {
        var e = collider.Entry;
        if (e.InCoarse && !e.Quads.IsEmpty)
        {
            var min = e.Origin + e.Quads.BoundsMin;
            var max = e.Origin + e.Quads.BoundsMax;
            CoarseRange(min - new Vector3(Touch), max + new Vector3(Touch), out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            if ((x0, y0, z0, x1, y1, z1) == (e.CoarseX0, e.CoarseY0, e.CoarseZ0, e.CoarseX1, e.CoarseY1, e.CoarseZ1))
            {
                e.WorldMin = min;
                e.WorldMax = max;
                _unionDirty = true;
                return;
            }
        }

        RemoveFromCoarse(collider);
        AddToCoarse(collider);
    }

    /// <summary>
    /// Walks the stored range, not the current bounds, so it finds the old cells even after a
    /// rebuild has replaced the origin and rectangles. Emptied lists stay in the dictionary for
    /// reuse.
    /// </summary>
    private void RemoveFromCoarse(MeshCollider collider)
    {
        var e = collider.Entry;
        if (!e.InCoarse)
        {
            return;
        }

        for (int x = e.CoarseX0; x <= e.CoarseX1; x++)
        {
            for (int y = e.CoarseY0; y <= e.CoarseY1; y++)
            {
                for (int z = e.CoarseZ0; z <= e.CoarseZ1; z++)
                {
                    if (_coarse.TryGetValue(CoarseKey(x, y, z), out var list))
                    {
                        list.Remove(collider);
                    }
                }
            }
        }

        e.InCoarse = false;
        _unionDirty = true;
    }

    private static void CoarseRange(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = CoarseCell(min.X);
        y0 = CoarseCell(min.Y);
        z0 = CoarseCell(min.Z);
        x1 = CoarseCell(max.X);
        y1 = CoarseCell(max.Y);
        z1 = CoarseCell(max.Z);
    }

    /// <summary>
    /// Floor, not truncation, keeps cells even across zero: -0.5 falls in cell -1, 15.9 in cell 0.
    /// The clamp limits cells to ±625000, which fits the 21 signed bits CoarseKey keeps per axis.
    /// </summary>
    private static int CoarseCell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e7f, 1e7f) / CoarseSize);

    private static long CoarseKey(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    private bool UnionBounds(out Vector3 min, out Vector3 max)
    {
        if (_unionDirty)
        {
            _unionDirty = false;
            _unionMin = new Vector3(float.MaxValue);
            _unionMax = new Vector3(float.MinValue);
            foreach (var c in _colliders)
            {
                if (c.Entry.InCoarse)
                {
                    _unionMin = Vector3.Min(_unionMin, c.Entry.WorldMin);
                    _unionMax = Vector3.Max(_unionMax, c.Entry.WorldMax);
                }
            }
        }

        min = _unionMin - new Vector3(Touch);
        max = _unionMax + new Vector3(Touch);
        // With nothing filed, the minimum is still above the maximum, so this returns false and
        // the box means nothing.
        return _unionMin.X <= _unionMax.X;
    }
}
