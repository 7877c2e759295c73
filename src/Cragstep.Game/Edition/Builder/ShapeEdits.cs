using Cubeweave;

namespace Cragstep.Edition.Builder;

/// <summary>The shape tools between the two corners as edit steps: a line of blocks, and the box's walls or its whole shell.</summary>
public static class ShapeEdits
{
    /// <summary>A line one block wide from corner to corner, both ends included, with the block in hand.</summary>
    public static EditStep Line(VoxelTerrain terrain, (int X, int Y, int Z) from, (int X, int Y, int Z) to, BlockInfo block)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(block);
        var step = new EditStep("line");
        foreach (var (x, y, z) in LineCells(from, to))
        {
            step.Add(x, y, z, block.chunkType, terrain.GetBlockID(x, y, z, block.chunkType), block.id);
        }

        return step;
    }

    /// <summary>The cells of the line: one per step along its longest axis, the other two rounded to the nearest cell (halves away from the start).</summary>
    public static IEnumerable<(int X, int Y, int Z)> LineCells((int X, int Y, int Z) from, (int X, int Y, int Z) to)
    {
        long dx = (long)to.X - from.X, dy = (long)to.Y - from.Y, dz = (long)to.Z - from.Z;
        long steps = Math.Max(Math.Abs(dx), Math.Max(Math.Abs(dy), Math.Abs(dz)));
        if (steps == 0)
        {
            yield return from;
            yield break;
        }

        for (long i = 0; i <= steps; i++)
        {
            yield return ((int)(from.X + Along(dx, i, steps)), (int)(from.Y + Along(dy, i, steps)), (int)(from.Z + Along(dz, i, steps)));
        }

        // d·i/steps to the nearest whole number, in integers (division truncates towards zero).
        static long Along(long d, long i, long steps) => ((2 * d * i) + (d >= 0 ? steps : -steps)) / (2 * steps);
    }

    /// <summary>The four upright sides of the box with the block in hand; the inside, floor and roof are left as they are.</summary>
    public static EditStep Walls(VoxelTerrain terrain, BlockBox box, BlockInfo block) =>
        Shell(terrain, box, block, "walls", floorAndRoof: false);

    /// <summary>All six sides of the box with the block in hand; the inside is left as it is.</summary>
    public static EditStep HollowBox(VoxelTerrain terrain, BlockBox box, BlockInfo block) =>
        Shell(terrain, box, block, "hollow box", floorAndRoof: true);

    private static EditStep Shell(VoxelTerrain terrain, BlockBox box, BlockInfo block, string name, bool floorAndRoof)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(block);
        var step = new EditStep(name);
        for (int x = box.Min.X; x <= box.Max.X; x++)
        {
            for (int y = box.Min.Y; y <= box.Max.Y; y++)
            {
                bool level = floorAndRoof && (y == box.Min.Y || y == box.Max.Y);
                for (int z = box.Min.Z; z <= box.Max.Z; z++)
                {
                    bool side = x == box.Min.X || x == box.Max.X || z == box.Min.Z || z == box.Max.Z;
                    if (side || level)
                    {
                        step.Add(x, y, z, block.chunkType, terrain.GetBlockID(x, y, z, block.chunkType), block.id);
                    }
                    else
                    {
                        // Straight across the inside to the far side.
                        z = box.Max.Z - 1;
                    }
                }
            }
        }

        return step;
    }
}
