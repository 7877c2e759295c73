using Cragstep.Tools.LevelGen.World;
using static Cragstep.Tools.LevelGen.World.Names;

namespace Cragstep.Tools.LevelGen.Series;

/// <summary>Levels 12-15: the ideas so far, two and three at a time.</summary>
public static class LateLevels
{
    /// <summary>Pillars that spiral round a brick tower, each a block higher, some guarded by spikes; the finish is on the roof.</summary>
    public static void TowerClimb(LevelKit k)
    {
        const int cx = 0, cz = 14, radius = 8, count = 10, roof = 11;
        k.HazardName = Spikes;
        k.Island(-3, -3, 3, 3, 0);
        k.Terrace(cx - 3, cz - 3, cx + 3, cz + 3, roof, -3, Brick, Brick);
        for (int y = 1; y < roof; y += 3)
        {
            for (int d = -2; d <= 2; d += 2)
            {
                k.Put(cx + d, y, cz - 3, Glass);
                k.Put(cx + d, y, cz + 3, Glass);
                k.Put(cx - 3, y, cz + d, Glass);
                k.Put(cx + 3, y, cz + d, Glass);
            }
        }

        // Quarter-turn steps of 30 degrees from due south of the tower, ending due east of it.
        var centres = new List<(int X, int Z)>();
        for (int i = 0; i < count; i++)
        {
            double a = (180 + (30 * i)) * Math.PI / 180;
            int x = cx + (int)Math.Round(radius * Math.Sin(a)), z = cz + (int)Math.Round(radius * Math.Cos(a));
            centres.Add((x, z));
            string top = i % 2 == 0 ? Cobblestone : MossyStone;
            k.Terrace(x - 1, z - 1, x + 1, z + 1, i + 1, Math.Max(-2, i - 3), top, Stone);
        }

        // Spikes on the outer side of some pillars: land in the middle, not long.
        foreach (int i in new[] { 2, 4, 6 })
        {
            var (x, z) = centres[i];
            var (sx, sz) = Math.Abs(x - cx) >= Math.Abs(z - cz) ? (x + Math.Sign(x - cx), z) : (x, z + Math.Sign(z - cz));
            k.Hazard(sx, i + 2, sz);
            k.Hazard(sx, i + 3, sz);
        }

        var (lx, lz) = centres[^1];
        k.Beam(cx + 4, lz, lx - 2, lz, roof, Planks);
        k.FinishGate(cx - 1, cz - 1, cx + 1, cz + 1, roof);
        k.Tree(-3, 0, -3, 4);

        k.Start(0, 0, 0, 0);
        k.Go(0, 3);
        k.Jump(centres[0].X, centres[0].Z);
        for (int i = 1; i < count; i++)
        {
            var (px, pz) = centres[i - 1];
            var (x, z) = centres[i];
            double dx = x - px, dz = z - pz, len = Math.Sqrt((dx * dx) + (dz * dz));
            k.Go(px + (dx / len * 0.7), pz + (dz / len * 0.7));
            k.Jump(x, z);
        }

        k.Go(lx - 0.7, lz);
        k.Jump(lx - 3, lz);
        k.Go(cx, cz);
        k.HazardName = Lava;
        k.HazardFloor();
    }

    /// <summary>A causeway to be crossed at a full run: lava strips across it, spikes along it, then a one-wide stretch.</summary>
    public static void Gauntlet(LevelKit k)
    {
        k.Island(-3, -3, 3, 3, 0, Cobblestone, Stone, Stone);
        k.Path(-1, 4, 1, 38, 0, Cobblestone, Stone);
        foreach (var (z0, z1) in new[] { (14, 15), (22, 24), (31, 33) })
        {
            k.Carve(-1, -1, z0, 1, 0, z1);
            k.HazardFill(-1, 0, z0, 1, 0, z1);
        }

        k.HazardName = Spikes;
        foreach (int z in new[] { 8, 11, 18, 20, 27, 29, 36 })
        {
            k.Hazard(z % 2 == 0 ? -2 : 2, 0, z);
            k.Hazard(z % 2 == 0 ? -2 : 2, 1, z);
            k.Hazard(z % 2 == 0 ? -2 : 2, 2, z);
        }

        k.HazardName = Lava;
        for (int z = 39; z <= 50; z++)
        {
            for (int x = -2; x <= 2; x++)
            {
                if (x == 0)
                {
                    k.Put(x, 0, z, Obsidian);
                    k.Put(x, -1, z, Stone);
                }
                else
                {
                    k.Hazard(x, 0, z);
                }
            }
        }

        k.Carve(0, -1, 51, 0, 0, 54);
        k.HazardFill(-2, 0, 51, 2, 0, 54);
        k.Island(-4, 55, 4, 63, 0, Cobblestone, Stone, Stone);
        k.FinishGate(-1, 58, 1, 60, 0);
        k.Tree(3, 0, 62, 6);
        k.Tree(-3, 0, -3, 4);

        k.Start(0, 0, 0, 0);
        k.Go(0, 13.2, run: true, radius: 0.2f);
        k.Jump(0, 18, run: true);
        k.Go(0, 21.2, run: true, radius: 0.2f);
        k.Jump(0, 27, run: true);
        k.Go(0, 30.2, run: true, radius: 0.2f);
        k.Jump(0, 36, run: true);
        k.Go(0, 50.2, run: true, radius: 0.2f);
        k.Jump(0, 57, run: true);
        k.Go(0, 59, run: true);
        k.HazardFloor();
    }

    /// <summary>Glass and grating beams far above the ground: run along them, leap between them, drop onto the next.</summary>
    public static void SkyBridge(LevelKit k)
    {
        k.HazardName = ElectricFloor;
        k.Island(-3, -3, 3, 3, 6, Snow, Dirt, Stone);
        k.Beam(0, 4, 0, 16, 6, Grate);
        k.Beam(0, 20, 0, 30, 6, Glass);
        k.Stone(-2, 31, 2, 35, 6, Marble, Marble);
        k.Beam(3, 33, 12, 33, 6, Metal);
        k.Stone(13, 31, 17, 37, 3, Marble, Marble);
        k.Beam(15, 38, 15, 50, 3, Grate);
        k.Stone(13, 51, 17, 55, 0, Marble, Marble);
        k.Beam(15, 56, 15, 60, 0, Planks);
        k.Island(11, 65, 19, 73, 0, Snow, Dirt, Stone);
        k.FinishGate(14, 68, 16, 70, 0);

        // Posts under the two beam ends that stop three above the next platform: a beam end hanging
        // free at that height would pin a walker at the platform's edge; a post is a wall instead.
        k.Pillar(12, 33, 2, 5, Metal);
        k.Pillar(15, 50, -1, 2, Grate);
        foreach (int z in new[] { 4, 16, 20, 30 })
        {
            k.Slab(-2, z, 2, z, 6, Metal);
            k.Put(-2, 7, z, Glass);
            k.Put(2, 7, z, Glass);
        }

        k.Tree(-3, 6, -3, 4);
        k.Tree(18, 0, 72, 6);

        k.Start(0, 6, 0, 0);
        k.Go(0, 16.2, run: true, radius: 0.2f);
        k.Jump(0, 23, run: true);
        k.Go(0, 33);
        k.Go(12, 33);
        k.Go(15, 33.5);
        k.Go(15, 36.5);
        k.Go(15, 50, run: true);
        k.Go(15, 53);
        k.Go(15, 60.2, run: true, radius: 0.2f);
        k.Jump(15, 67, run: true);
        k.Go(15, 69);
        k.HazardFloor();
    }

    /// <summary>
    /// A low tunnel with lava in its floor, crossed at a run; a skylit step up; more lava under the roof;
    /// and a last gap onto higher ground that only a running jump taken under the open sky clears.
    /// </summary>
    public static void CeilingRun(LevelKit k)
    {
        k.Island(-3, -3, 3, 3, 0, Ice, Stone, Stone);
        k.Path(-1, 4, 1, 38, 0, Ice, Stone);
        k.Tunnel(-1, 1, 8, 35, 0, Marble, Obsidian);
        foreach (var (z0, z1) in new[] { (17, 18), (25, 27) })
        {
            k.Carve(-1, -1, z0, 1, 0, z1);
            k.HazardFill(-1, 0, z0, 1, 0, z1);
        }

        MiddleLevels.Skylight(k, 36, 38, 0);
        k.Path(-1, 39, 1, 52, 1, Ice, Stone);
        k.Tunnel(-1, 1, 39, 50, 1, Marble, Obsidian);
        k.Carve(-1, 0, 44, 1, 1, 46);
        k.HazardFill(-1, 1, 44, 1, 1, 46);
        MiddleLevels.Skylight(k, 51, 54, 1);
        k.HazardFill(-1, 1, 53, 1, 1, 54);
        k.Path(-1, 55, 1, 60, 2, Ice, Stone);
        k.Island(-4, 61, 4, 69, 2, Ice, Stone, Stone);
        k.FinishGate(-1, 64, 1, 66, 2);
        k.Tree(-3, 0, -3, 4);
        k.Tree(3, 2, 68, 6);

        k.Start(0, 0, 0, 0);
        k.Go(0, 16.2, run: true, radius: 0.2f);
        k.Jump(0, 21, run: true);
        k.Go(0, 24.2, run: true, radius: 0.2f);
        k.Jump(0, 30, run: true);
        k.Go(0, 37, run: true, radius: 0.2f);
        k.Jump(0, 40, run: true);
        k.Go(0, 43.2, run: true, radius: 0.2f);
        k.Jump(0, 48, run: true);
        k.Go(0, 52, run: true, radius: 0.2f);
        k.Jump(0, 57, run: true);
        k.Go(0, 65, run: true);
        k.HazardFloor();
    }
}
