/*
 * Files rectangles into a dense grid of unit cells, so that those of one cell lie side by side in
 * a single array. Bucket takes the rectangles Build has paired, asks CellRange which cells each
 * one covers, and runs a counting sort over them. A rectangle spanning several cells is copied
 * into each.
 */
using System.Buffers;
using Kiln.Rendering;

namespace Kiln.Physics;

internal sealed partial class QuadSet
{
    private static QuadSet Bucket(MeshFace[] rects, int rectCount)
    {
        if (rectCount == 0)
        {
            return Empty;
        }

        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        var boundsMin = new Vector3(float.MaxValue);
        var boundsMax = new Vector3(float.MinValue);
        var ranges = ArrayPool<int>.Shared.Rent(rectCount * 6);
        try
        {
            for (int i = 0; i < rectCount; i++)
            {
                ref var q = ref rects[i];
                boundsMin = Vector3.Min(boundsMin, q.Min);
                boundsMax = Vector3.Max(boundsMax, q.Max);
                CellRange(q, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1);
                int o = i * 6;
                ranges[o] = x0;
                ranges[o + 1] = x1;
                ranges[o + 2] = y0;
                ranges[o + 3] = y1;
                ranges[o + 4] = z0;
                ranges[o + 5] = z1;
                minX = Math.Min(minX, x0);
                minY = Math.Min(minY, y0);
                minZ = Math.Min(minZ, z0);
                maxX = Math.Max(maxX, x1);
                maxY = Math.Max(maxY, y1);
                maxZ = Math.Max(maxZ, z1);
            }

            int nx = maxX - minX + 1, ny = maxY - minY + 1, nz = maxZ - minZ + 1;
            // Multiplied as long so that a huge span cannot overflow past the check; 256x256x256
            // cells is the largest cube allowed.
            long cellCount = (long)nx * ny * nz;
            if (cellCount > 1 << 24)
            {
                throw new InvalidOperationException($"The collider spans {nx}x{ny}x{nz} cells; meshes this large are not supported.");
            }

            int cells = (int)cellCount;
            var start = ArrayPool<int>.Shared.Rent(cells + 1);
            // Rented arrays keep old contents, and the counts must begin at zero. The extra entry
            // closes the last cell's range.
            Array.Clear(start, 0, cells + 1);

            // Counting sort by cell: count (into start[c + 1]), prefix sums, then place.
            int total = 0;
            for (int i = 0; i < rectCount; i++)
            {
                int o = i * 6;
                for (int x = ranges[o]; x <= ranges[o + 1]; x++)
                {
                    for (int y = ranges[o + 2]; y <= ranges[o + 3]; y++)
                    {
                        // Cells are numbered with z running fastest, and minZ is taken off here so
                        // the inner loop just adds z. With ny 2, nz 4, minZ 3 and x and y each one
                        // past their minimum, row is 9, and z 5 gives cell 14.
                        int row = ((((x - minX) * ny) + (y - minY)) * nz) - minZ;
                        for (int z = ranges[o + 4]; z <= ranges[o + 5]; z++)
                        {
                            start[row + z + 1]++;
                            total++;
                        }
                    }
                }
            }

            // Turns counts into first positions: three cells holding 2, 0 and 3 go from 0,2,0,3 to
            // 0,2,2,5, so cell c runs from start[c] up to start[c + 1].
            for (int c = 1; c <= cells; c++)
            {
                start[c] += start[c - 1];
            }

            var output = ArrayPool<MeshFace>.Shared.Rent(total);
            for (int i = 0; i < rectCount; i++)
            {
                int o = i * 6;
                for (int x = ranges[o]; x <= ranges[o + 1]; x++)
                {
                    for (int y = ranges[o + 2]; y <= ranges[o + 3]; y++)
                    {
                        int row = ((((x - minX) * ny) + (y - minY)) * nz) - minZ;
                        for (int z = ranges[o + 4]; z <= ranges[o + 5]; z++)
                        {
                            // Rectangles are placed in input order, so each cell keeps that order.
                            // Each copy records its own cell.
                            ref var placed = ref output[start[row + z]++];
                            placed = rects[i];
                            (placed.CellX, placed.CellY, placed.CellZ) = (x, y, z);
                        }
                    }
                }
            }

            // Placing advanced each cell's start to the next cell's; shift them back.
            for (int c = cells; c > 0; c--)
            {
                // Runs downwards so that no value is overwritten before it is copied: 2,2,5,5
                // becomes 0,2,2,5 again once start[0] is cleared.
                start[c] = start[c - 1];
            }

            start[0] = 0;
            // The set takes over output and start, so neither goes back to the pool here; rects
            // stays with Build, which returns it.
            return new QuadSet(output, total, start, minX, minY, minZ, nx, ny, nz, boundsMin, boundsMax);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(ranges);
        }

    }

    /// <summary>The cells a quad is filed under: the row of cells just behind its face.</summary>
    public static void CellRange(in MeshFace q, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1)
    {
        const float e = PlaneTolerance;
        // The tolerance keeps an edge lying on a cell border out of the next cell: 2 to 4 covers
        // cells 2 and 3. Max guarantees at least one cell where the quad is thin or flat.
        x0 = (int)MathF.Floor(q.Min.X + e);
        x1 = Math.Max(x0, (int)MathF.Ceiling(q.Max.X - e) - 1);
        y0 = (int)MathF.Floor(q.Min.Y + e);
        y1 = Math.Max(y0, (int)MathF.Ceiling(q.Max.Y - e) - 1);
        z0 = (int)MathF.Floor(q.Min.Z + e);
        z1 = Math.Max(z0, (int)MathF.Ceiling(q.Max.Z - e) - 1);
        // Behind means against the facing direction: a face on plane 3 goes to cell 2 when Sign is
        // positive and to cell 3 when negative. This replaces the range along the flat axis.
        int behind = q.Sign > 0 ? (int)MathF.Ceiling(q.Plane - e) - 1 : (int)MathF.Floor(q.Plane + e);
        switch (q.Axis)
        {
            case 0: x0 = x1 = behind; break;
            case 1: y0 = y1 = behind; break;
            default: z0 = z1 = behind; break;
        }
    }
}
