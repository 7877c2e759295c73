using Cragstep.Tools.LevelGen.World;
using static Cragstep.Tools.LevelGen.World.Names;

namespace Cragstep.Tools.LevelGen.Series;

/// <summary>
/// The last level, the largest: from one castle to another through every idea of the series in turn —
/// stepping stones, terraces, beams between spikes, the long run and the five-block leap, lava strips
/// at a run, a drop, the skylight step, and a lidded gap — then a last running jump to the goal.
/// </summary>
public static class Finale
{
    public static void GrandTour(LevelKit k)
    {
        Approach(k, side: 1, Lava, Grass);

        // Drop four onto a landing, then the tunnel with its skylight step.
        k.Path(4, 96, 8, 112, -1, Cobblestone, Stone);
        k.Tunnel(5, 7, 100, 110, -1, Marble, Obsidian);
        for (int z = 111; z <= 112; z++)
        {
            for (int dy = 0; dy <= 2; dy++)
            {
                k.Put(4, dy, z, Marble);
                k.Put(8, dy, z, Marble);
            }
        }

        k.Path(4, 113, 8, 136, 0, Cobblestone, Stone);
        k.Tunnel(5, 7, 113, 118, 0, Marble, Obsidian);

        // A walled lane with a lava gap, taken at a run.
        for (int z = 119; z <= 136; z++)
        {
            bool open = z is >= 124 and <= 130;
            k.Put(4, 1, z, Marble);
            k.Put(8, 1, z, Marble);
            k.Put(4, 2, z, open ? Glass : Obsidian);
            k.Put(8, 2, z, open ? Glass : Obsidian);
        }

        k.HazardName = Lava;
        k.Carve(5, -1, 126, 7, 0, 128);
        k.HazardFill(5, 0, 126, 7, 0, 128);

        // The goal castle across the last gap.
        Courtyard(k, 6, 0, 146, gateSouth: true);
        k.FinishGate(5, 147, 7, 149, 0);

        ApproachRoute(k, side: 1);
        k.Go(6, 99);
        k.Go(6, 111.5);
        k.Jump(6, 114);
        k.Go(6, 115, run: true);
        k.Go(6, 125.2, run: true, radius: 0.2f);
        k.Jump(6, 132, run: true);
        k.Go(6, 136.2, run: true, radius: 0.2f);
        k.Jump(6, 143, run: true);
        k.Go(6, 148);
        k.HazardFloor();
    }

    /// <summary>
    /// The step before the grand tour: its first half, mirrored and over sludge, from the castle over the
    /// stepping stones, terraces, spiked beams, the long run and the leap, across the strips and down onto
    /// the goal. Long enough to want a checkpoint or two.
    /// </summary>
    public static void OuterWalls(LevelKit k)
    {
        Approach(k, side: -1, ToxicSludge, Snow);
        k.Island(-8, 96, -4, 104, -1, Snow, Dirt, Stone, 3);
        k.FinishGate(-7, 99, -5, 101, -1);
        k.Tree(-4, -1, 104, 6);
        ApproachRoute(k, side: -1);
        k.Go(-6, 100);
        k.HazardName = ToxicSludge;
        k.HazardFloor();
    }

    /// <summary>
    /// The tour's first half, from the start castle to the end of the brick path at height 3 (z = 95);
    /// <paramref name="side"/> −1 mirrors it across x = 0.5, so its route mirrors with it.
    /// </summary>
    private static void Approach(LevelKit k, int side, string hazard, string lawn)
    {
        int X(int x) => side * x;
        k.HazardName = hazard;
        Courtyard(k, 0, 0, 0, gateSouth: false, lawn);
        k.Start(0, 0, -2, 0);

        // Stepping stones over the hazard.
        k.Stone(X(0), 8, X(1), 9, 0, MossyStone);
        k.Stone(X(-2), 12, X(-1), 13, 0, Cobblestone);
        k.Stone(X(0), 16, X(1), 17, 0, MossyStone);
        k.Stone(X(-1), 20, X(1), 22, 0, Cobblestone);

        // Terraces.
        for (int i = 0; i < 4; i++)
        {
            k.Terrace(X(-2), 24 + (3 * i), X(2), 26 + (3 * i), 1 + i, -2, i % 2 == 0 ? lawn : MossyStone, Stone);
        }

        k.Tree(X(-6), 1, 26, 6);
        k.Island(X(-7), 24, X(-5), 28, 1, lawn);

        // Beams at height 4 with spikes alongside.
        k.Beam(X(0), 36, X(0), 42, 4, Grate);
        k.Beam(X(0), 43, X(6), 43, 4, Metal);
        k.Beam(X(6), 44, X(6), 50, 4, Planks);
        k.Beam(X(6), 52, X(6), 54, 4, Planks);
        k.HazardName = Spikes;
        foreach (var (x, z) in new[] { (-1, 38), (1, 40), (3, 42), (5, 46), (7, 48), (5, 53) })
        {
            k.Hazard(X(x), 5, z);
            k.Hazard(X(x), 6, z);
        }

        k.HazardName = hazard;

        // The long run and the five-block leap, landing one lower.
        k.Path(X(4), 55, X(8), 70, 4, Brick, Stone);
        for (int z = 56; z <= 70; z += 2)
        {
            k.Put(X(3), 4, z, Marble);
            k.Put(X(9), 4, z, Marble);
        }

        k.Path(X(4), 76, X(8), 95, 3, Brick, Stone);

        // The path's last row has no stone under it: that stone would hang three above the landing
        // below the drop and pin a walker at its edge.
        k.Carve(X(4), 2, 95, X(8), 2, 95);
        foreach (var (z0, z1) in new[] { (82, 83), (89, 91) })
        {
            k.Carve(X(4), 2, z0, X(8), 3, z1);
            k.HazardFill(X(4), 3, z0, X(8), 3, z1);
        }
    }

    /// <summary>The route through <see cref="Approach"/>, ending on the brick path's last block.</summary>
    private static void ApproachRoute(LevelKit k, int side)
    {
        double X(double x) => side * x;
        k.Go(X(0), 5);
        k.Jump(X(0.5), 8.5);
        k.Go(X(0.5), 9);
        k.Jump(X(-1.5), 12.8);
        k.Go(X(-1.5), 13.2);
        k.Jump(X(0.5), 16.8);
        k.Go(X(0.5), 17.2);
        k.Jump(X(0), 21);
        k.Go(X(0), 22);
        k.Jump(X(0), 25);
        k.Go(X(0), 26);
        k.Jump(X(0), 28);
        k.Go(X(0), 29);
        k.Jump(X(0), 31);
        k.Go(X(0), 32);
        k.Jump(X(0), 34);
        k.Go(X(0), 35);
        k.Go(X(0), 43);
        k.Go(X(6), 43);
        k.Go(X(6), 50);
        k.Jump(X(6), 53);
        k.Go(X(6), 54);
        k.Go(X(6), 70.2, run: true, radius: 0.2f);
        k.Jump(X(6), 79, run: true);
        k.Go(X(6), 81.2, run: true, radius: 0.2f);
        k.Jump(X(6), 86, run: true);
        k.Go(X(6), 88.2, run: true, radius: 0.2f);
        k.Jump(X(6), 94, run: true);
    }

    /// <summary>A walled lawn with corner towers and a gateway toward the course (north, or south for the goal castle).</summary>
    private static void Courtyard(LevelKit k, int cx, int y, int cz, bool gateSouth, string lawn = Grass)
    {
        k.Island(cx - 6, cz - 5, cx + 6, cz + 5, y, lawn, Dirt, Stone, 4);
        int gateZ = gateSouth ? cz - 5 : cz + 5;
        for (int x = cx - 6; x <= cx + 6; x++)
        {
            foreach (int z in new[] { cz - 5, cz + 5 })
            {
                bool gate = z == gateZ && Math.Abs(x - cx) <= 1;
                for (int dy = 1; dy <= 3; dy++)
                {
                    if (!gate)
                    {
                        k.Put(x, y + dy, z, dy == 2 && x % 3 == 0 ? Glass : Marble);
                    }
                }

                // The lintel stands high enough that a jump from the gateway clears it.
                if (z == gateZ && Math.Abs(x - cx) == 2)
                {
                    k.Put(x, y + 4, z, Marble);
                }

                if (z == gateZ && Math.Abs(x - cx) <= 2)
                {
                    k.Put(x, y + 5, z, Marble);
                }
            }
        }

        for (int z = cz - 4; z <= cz + 4; z++)
        {
            for (int dy = 1; dy <= 3; dy++)
            {
                k.Put(cx - 6, y + dy, z, dy == 2 && z % 3 == 0 ? Glass : Marble);
                k.Put(cx + 6, y + dy, z, dy == 2 && z % 3 == 0 ? Glass : Marble);
            }
        }

        foreach (var (tx, tz) in new[] { (cx - 6, cz - 5), (cx + 6, cz - 5), (cx - 6, cz + 5), (cx + 6, cz + 5) })
        {
            k.Fill(tx - 1, y + 1, tz - 1, tx + 1, y + 5, tz + 1, Brick);
            k.Fill(tx - 1, y + 6, tz - 1, tx + 1, y + 6, tz + 1, Obsidian);
            k.Put(tx, y + 7, tz, Glass);
        }

        k.Tree(cx - 4, y, cz - 3, 6);
        k.Tree(cx + 4, y, cz + 2, 6);
        k.Put(cx - 3, y + 1, cz + 3, Crate);
        k.Put(cx + 3, y + 1, cz - 3, Crate);
        k.Put(cx + 3, y + 2, cz - 3, Crate);
    }
}
