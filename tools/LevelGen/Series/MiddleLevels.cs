using Cragstep.Tools.LevelGen.World;
using static Cragstep.Tools.LevelGen.World.Names;

namespace Cragstep.Tools.LevelGen.Series;

/// <summary>Levels 6-11: hazards beside and under the path, beams, the long run, drops and low ceilings.</summary>
public static class MiddleLevels
{
    /// <summary>A sand path winding through a lava field, three wide, then two, then one; no jump needed.</summary>
    public static void HotEdges(LevelKit k)
    {
        k.Island(-3, -3, 3, 3, 0, Sand, Sand, Stone);
        var path = new HashSet<(int X, int Z)>();
        void Lane(int x0, int z0, int x1, int z1)
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    path.Add((x, z));
                }
            }
        }

        Lane(-1, 4, 1, 10);
        Lane(-1, 9, 5, 10);
        Lane(4, 9, 5, 18);
        Lane(-3, 17, 5, 18);
        Lane(-3, 17, -3, 26);
        Lane(-3, 26, 1, 26);
        Lane(1, 26, 1, 30);
        for (int z = 4; z <= 30; z++)
        {
            for (int x = -6; x <= 8; x++)
            {
                if (path.Contains((x, z)))
                {
                    k.Put(x, 0, z, Sand);
                    k.Put(x, -1, z, Stone);
                }
                else
                {
                    k.Hazard(x, 0, z);
                }
            }
        }

        k.HazardName = Spikes;
        foreach (var (x, z) in new[] { (2, 6), (-2, 7), (3, 12), (6, 15), (0, 20), (-4, 22), (-2, 24), (3, 28), (-1, 29) })
        {
            k.Hazard(x, 1, z);
            k.Hazard(x, 2, z);
        }

        k.HazardName = Lava;
        k.Island(-3, 31, 5, 38, 0, Sand, Sand, Stone);
        k.FinishGate(0, 33, 2, 35, 0);
        k.Tree(4, 0, 37, 6);
        k.Tree(-3, 0, -3, 4);

        k.Start(0, 0, 0, 0);
        k.Go(0, 9.5);
        k.Go(4.5, 9.5);
        k.Go(4.5, 17.5);
        k.Go(-3, 17.5);
        k.Go(-3, 26);
        k.Go(1, 26);
        k.Go(1, 34);
        k.HazardFloor();
    }

    /// <summary>An obsidian causeway cut by lava strips one to three wide, then stepping stones across a lava pool.</summary>
    public static void OverTheFire(LevelKit k)
    {
        k.Island(-3, -3, 3, 3, 0, Cobblestone, Stone, Stone);
        k.Path(-1, 4, 1, 37, 0, Obsidian, Stone);
        foreach (var (z0, z1) in new[] { (9, 9), (14, 15), (20, 21), (27, 29) })
        {
            k.Carve(-1, -1, z0, 1, 0, z1);
            k.HazardFill(-1, 0, z0, 1, 0, z1);
        }

        k.HazardFill(-4, 0, 38, 4, 0, 49);
        foreach (var (x0, z0) in new[] { (-1, 39), (0, 43), (-2, 46) })
        {
            k.Carve(x0, 0, z0, x0 + 1, 0, z0 + 1);
            k.World.Remove(new Cell(x0, 0, z0), Layer.Hurt);
            k.World.Remove(new Cell(x0 + 1, 0, z0), Layer.Hurt);
            k.World.Remove(new Cell(x0, 0, z0 + 1), Layer.Hurt);
            k.World.Remove(new Cell(x0 + 1, 0, z0 + 1), Layer.Hurt);
            k.Stone(x0, z0, x0 + 1, z0 + 1, 0, Obsidian);
        }

        k.Island(-4, 50, 4, 58, 0, Cobblestone, Stone, Stone);
        k.FinishGate(-1, 53, 1, 55, 0);
        foreach (int z in new[] { 5, 12, 18, 24, 32 })
        {
            k.Pillar(-2, z, -1, 1, Obsidian);
            k.Pillar(2, z, -1, 1, Obsidian);
        }

        k.Start(0, 0, 0, 0);
        k.Go(0, 8);
        k.Jump(0, 11);
        k.Go(0, 13);
        k.Jump(0, 17);
        k.Go(0, 19);
        k.Jump(0, 23);
        k.Go(0, 26.2, run: true);
        k.Jump(0, 32, run: true);
        k.Go(0, 37);
        k.Jump(-0.5, 39.5);

        // Across the first stone before the next jump, wherever the last one landed: from its near half it falls short.
        k.Go(-0.3, 40.1);
        k.Jump(0.5, 43.5);
        k.Jump(-1.5, 46.5);
        k.Go(-1.5, 46.8);
        k.Jump(0, 51);
        k.Go(0, 54);
        k.HazardFloor();
    }

    /// <summary>Beams one block wide high over the clouds: straight, with corners, over see-through grating, with small gaps.</summary>
    public static void Beams(LevelKit k)
    {
        k.HazardName = ElectricFloor;
        k.Island(-3, -3, 3, 3, 0, Snow, Dirt, Stone);
        k.Beam(0, 4, 0, 12, 0, Planks);
        k.Stone(-1, 13, 1, 15, 0, Marble, Marble);
        k.Beam(2, 14, 9, 14, 0, Metal);
        k.Stone(10, 13, 12, 15, 0, Marble, Marble);
        k.Beam(11, 16, 11, 23, 0, Grate);
        k.Beam(11, 25, 11, 30, 0, Planks);
        k.Beam(8, 31, 11, 31, 0, Metal);
        k.Beam(8, 32, 8, 37, 0, Grate);
        k.Island(4, 40, 12, 47, 0, Snow, Dirt, Stone);
        k.FinishGate(7, 43, 9, 45, 0);
        k.Tree(-3, 0, -3, 4);
        k.Tree(11, 0, 46, 6);

        k.Start(0, 0, 0, 0);
        k.Go(0, 14);
        k.Go(11, 14);
        k.Go(11, 23);
        k.Jump(11, 26);
        k.Go(11, 31);
        k.Go(8, 31);
        k.Go(8, 37);
        k.Jump(8, 41.5);
        k.Go(8, 44);
        k.HazardFloor();
    }

    /// <summary>Long brick runways that end in gaps of four and five: only a full run-up carries the player over.</summary>
    public static void LongJump(LevelKit k)
    {
        k.Island(-3, -3, 3, 3, 0);
        k.Path(-1, 4, 1, 17, 0, Brick, Stone);
        k.Path(-1, 23, 1, 32, -1, Brick, Stone);
        k.Path(-1, 37, 1, 44, -1, Brick, Stone);
        k.Path(-1, 49, 1, 56, -1, Brick, Stone);
        k.Island(-4, 62, 4, 70, -2);
        k.FinishGate(-1, 65, 1, 67, -2);
        foreach (var (z, y) in new[] { (17, 0), (23, -1), (32, -1), (37, -1), (44, -1), (49, -1), (56, -1) })
        {
            k.Pillar(-2, z, y - 1, y + 1, Marble);
            k.Pillar(2, z, y - 1, y + 1, Marble);
            k.Put(-2, y + 2, z, Glass);
            k.Put(2, y + 2, z, Glass);
        }

        k.Tree(-3, 0, -3, 6);
        k.Tree(3, -2, 69, 6);

        k.Start(0, 0, 0, 0);
        k.Go(0, 17.2, run: true, radius: 0.2f);
        k.Jump(0, 26, run: true);
        k.Go(0, 32.2, run: true, radius: 0.2f);
        k.Jump(0, 40, run: true);
        k.Go(0, 44.2, run: true, radius: 0.2f);
        k.Jump(0, 52, run: true);
        k.Go(0, 56.2, run: true, radius: 0.2f);
        k.Jump(0, 64, run: true);
        k.Go(0, 66, run: true);
        k.HazardFloor();
    }

    /// <summary>Down a frozen cliff: walk off ledges two, three and five blocks high, and jump down across gaps.</summary>
    public static void GoingDown(LevelKit k)
    {
        k.Island(-3, -3, 3, 3, 16, Snow, Stone, Stone);
        k.Island(-1, 4, 1, 10, 14, Snow, Stone, Stone, 2);
        k.Island(-1, 11, 1, 17, 11, Snow, Stone, Stone, 2);
        k.Island(-2, 21, 1, 27, 8, Ice, Stone, Stone, 2);
        k.Island(2, 24, 8, 30, 3, Snow, Stone, Stone, 3);
        k.Island(2, 31, 8, 37, 0, Snow, Stone, Stone, 3);
        // Four down, not three: the flags then stay below height 0, inside one chunk, where a walker meets no face between chunks.
        k.Island(-1, 42, 7, 50, -4, Snow, Dirt, Stone, 3);
        k.FinishGate(3, 45, 5, 47, -4);
        for (int y = 9; y <= 15; y += 2)
        {
            k.Put(-2, y, 12, Ice);
            k.Put(2, y - 1, 15, Ice);
        }

        k.Tree(-3, 16, -3, 6);
        k.Tree(6, -4, 49, 4);
        k.Tree(0, -4, 49, 6);

        k.Start(0, 16, 0, 0);
        k.Go(0, 9);
        k.Go(0, 16);
        k.Go(0, 17.2);
        k.Jump(0, 23);
        k.Go(0, 25.5);
        k.Go(5, 25.5);
        k.Go(5, 30);
        k.Go(5, 31.5);
        k.Go(5, 36.2, run: true);
        k.Jump(4.5, 44, run: true);
        k.Go(4, 46);
        k.HazardFloor();
    }

    /// <summary>
    /// A tunnel only just tall enough to walk, where a jump knocks the head but still clears a small gap;
    /// steps up that can only be climbed where a skylight opens the roof; then both together.
    /// </summary>
    public static void LowCeilings(LevelKit k)
    {
        k.Island(-3, -3, 3, 3, 0, Grass);
        k.Path(-1, 4, 1, 23, 0, Stone, Cobblestone);
        k.Carve(-1, -1, 10, 1, 0, 11);
        k.Tunnel(-1, 1, 6, 21, 0);
        Skylight(k, 22, 23, 0);

        k.Path(-1, 24, 1, 34, 1, Stone, Cobblestone);
        k.Tunnel(-1, 1, 24, 32, 1);
        k.Carve(-1, 0, 28, 1, 1, 29);
        Skylight(k, 33, 34, 1);

        k.Path(-1, 35, 1, 44, 2, Stone, Cobblestone);
        k.Tunnel(-1, 1, 35, 43, 2);
        k.Island(-4, 45, 4, 52, 2, Grass);
        k.FinishGate(-1, 47, 1, 49, 2);
        k.Tree(3, 2, 51, 6);
        k.Tree(-3, 0, -3, 4);

        k.Start(0, 0, 0, 0);
        k.Go(0, 9);
        k.Jump(0, 13);
        k.Go(0, 22.5);
        k.Jump(0, 25);
        k.Go(0, 27);
        k.Jump(0, 31);
        k.Go(0, 33.5);
        k.Jump(0, 36);
        k.Go(0, 48);
        k.HazardFloor();
    }

    /// <summary>Walls without a roof between tunnel sections: the one place where a jump rises high enough to climb.</summary>
    public static void Skylight(LevelKit k, int z0, int z1, int y, int x0 = -1, int x1 = 1)
    {
        for (int z = z0; z <= z1; z++)
        {
            for (int dy = 1; dy <= 3; dy++)
            {
                k.Put(x0 - 1, y + dy, z, dy == 3 ? Glass : Marble);
                k.Put(x1 + 1, y + dy, z, dy == 3 ? Glass : Marble);
            }
        }
    }
}
