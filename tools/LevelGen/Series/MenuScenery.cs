using Cragstep.Tools.LevelGen.World;
using static Cragstep.Tools.LevelGen.World.Names;

namespace Cragstep.Tools.LevelGen.Series;

/// <summary>
/// Floating islands all round the origin for the main menu's slowly turning camera: a lawn right
/// under the origin, a near ring and a far ring of islands at different heights, with trees, a
/// cottage, a tower, a snowy peak, a sandy isle with a lava pool and a bridge. The column above the
/// origin stays clear from height 2 to 24, so a camera anywhere on it sees out in every direction.
/// </summary>
public static class MenuScenery
{
    public static VoxelWorld Build(BlockPalette palette)
    {
        var k = new LevelKit(palette, 2024);
        Blob(k, 0, 0, 0, 6, 5, Grass);
        k.Tree(4, 0, 2, 5);
        k.Tree(-4, 0, -2, 4);
        k.Tree(1, 0, -5, 4);
        k.Lamp(-2, 0, 4, 2, Log);

        // Near ring.
        Blob(k, 18, 3, 4, 6, 6, Grass);
        k.Tree(16, 3, 2, 5);
        k.Tree(21, 3, 6, 4);
        Cottage(k, 17, 3, 5);
        Blob(k, -16, 6, 10, 5, 5, Snow, Stone, Stone);
        Peak(k, -16, 6, 10);
        Blob(k, 4, -2, 20, 6, 5, Sand, Sand, Stone);
        Pool(k, 4, -2, 20);
        k.Tree(7, -2, 23, 4);
        Blob(k, -6, 2, -19, 6, 6, Grass);
        Tower(k, -6, 2, -19);
        Blob(k, 15, 8, -14, 4, 4, Grass);
        k.Tree(15, 8, -14, 5);
        Bridge(k, 18, 3, 4, 15, 8, -14);

        // Far ring, higher and lower for depth.
        Blob(k, 36, 12, 16, 5, 5, Grass);
        k.Tree(36, 12, 16, 6);
        Blob(k, -34, 0, -10, 7, 6, Grass);
        k.Tree(-32, 0, -12, 5);
        k.Tree(-37, 0, -8, 4);
        k.Tree(-33, 0, -6, 5);
        Blob(k, -26, 14, 28, 5, 4, Snow, Stone, Stone);
        Blob(k, 24, -6, 32, 6, 5, Grass);
        Cottage(k, 23, -6, 32);
        Blob(k, 30, 4, -32, 5, 5, Sand, Sand, Stone);
        k.Lamp(30, 4, -32, 3, Log);
        Blob(k, -12, 10, -38, 4, 4, Grass);
        k.Tree(-12, 10, -38, 4);
        Blob(k, 2, 18, -30, 3, 3, Grass);
        Blob(k, -38, 8, 20, 3, 3, Grass);
        Blob(k, 40, 0, -6, 4, 4, Grass);
        k.Tree(40, 0, -6, 4);

        for (int y = 2; y <= 24; y++)
        {
            for (int z = -2; z <= 2; z++)
            {
                for (int x = -2; x <= 2; x++)
                {
                    k.World.Clear(new Cell(x, y, z));
                }
            }
        }

        k.Start(0, 0, 0, 0);
        return k.World;
    }

    /// <summary>A round island: a flat top of radius r at height y, soil below it and rock tapering to a point depth d down.</summary>
    private static void Blob(LevelKit k, int cx, int y, int cz, int r, int d, string top, string soil = Dirt, string rock = Stone)
    {
        for (int z = -r; z <= r; z++)
        {
            for (int x = -r; x <= r; x++)
            {
                double q = ((x * x) + (z * z)) / (double)(r * r + 1);
                if (q > 1)
                {
                    continue;
                }

                int depth = (int)Math.Round(((1 - q) * d) + (k.NextDouble() * 1.2) - 0.4);
                k.Put(cx + x, y, cz + z, top);
                for (int dy = 1; dy <= depth; dy++)
                {
                    k.Put(cx + x, y - dy, cz + z, dy == 1 ? soil : rock);
                }
            }
        }
    }

    private static void Cottage(LevelKit k, int x, int y, int z)
    {
        for (int dy = 1; dy <= 3; dy++)
        {
            for (int d = -2; d <= 2; d++)
            {
                string wall = Math.Abs(d) == 2 ? Log : Planks;
                k.Put(x + d, y + dy, z - 2, wall);
                k.Put(x + d, y + dy, z + 2, wall);
                k.Put(x - 2, y + dy, z + d, wall);
                k.Put(x + 2, y + dy, z + d, wall);
            }
        }

        k.Put(x, y + 2, z - 2, Glass);
        k.Put(x - 2, y + 2, z, Glass);
        k.Put(x + 2, y + 2, z, Glass);
        k.World.Clear(new Cell(x, y + 1, z + 2));
        k.World.Clear(new Cell(x, y + 2, z + 2));
        for (int step = 0; step <= 2; step++)
        {
            k.Fill(x - 3 + step, y + 4 + step, z - 3 + step, x + 3 - step, y + 4 + step, z + 3 - step, Brick);
        }
    }

    private static void Tower(LevelKit k, int x, int y, int z)
    {
        for (int dy = 1; dy <= 9; dy++)
        {
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx != 0 || dz != 0)
                    {
                        k.Put(x + dx, y + dy, z + dz, dy % 3 == 2 && (dx == 0 || dz == 0) ? Glass : Marble);
                    }
                }
            }
        }

        k.Fill(x - 2, y + 10, z - 2, x + 2, y + 10, z + 2, Marble);
        foreach (var (dx, dz) in new[] { (-2, -2), (2, -2), (-2, 2), (2, 2) })
        {
            k.Put(x + dx, y + 11, z + dz, Glass);
        }
    }

    private static void Peak(LevelKit k, int x, int y, int z)
    {
        for (int level = 1; level <= 5; level++)
        {
            int r = 4 - level + 1;
            for (int dz = -r; dz <= r; dz++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    if ((dx * dx) + (dz * dz) <= r * r)
                    {
                        k.Put(x + dx, y + level, z + dz, level >= 3 ? Snow : Stone);
                    }
                }
            }
        }

        k.Put(x, y + 6, z, Ice);
    }

    private static void Pool(LevelKit k, int x, int y, int z)
    {
        // Two deep so the lava reads as a pool from above and around.
        k.Fill(x - 1, y - 1, z - 2, x + 1, y, z + 1, Brick);
        for (int dz = -1; dz <= 0; dz++)
        {
            for (int dx = 0; dx <= 1; dx++)
            {
                k.World.Remove(new Cell(x + dx - 1, y, z + dz), Layer.Common);
                k.Hazard(x + dx - 1, y, z + dz);
            }
        }
    }

    /// <summary>A plank bridge of steps between two islands.</summary>
    private static void Bridge(LevelKit k, int x0, int y0, int z0, int x1, int y1, int z1)
    {
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(z1 - z0));
        for (int i = 0; i <= steps; i++)
        {
            double t = i / (double)steps;
            int x = (int)Math.Round(x0 + ((x1 - x0) * t)), z = (int)Math.Round(z0 + ((z1 - z0) * t));
            int y = (int)Math.Round(y0 + ((y1 - y0) * t));
            k.World.TrySet(new Cell(x, y, z), k[Planks]);
        }
    }
}
