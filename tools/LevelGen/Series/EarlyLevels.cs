/*
 * Builds five courses, each by a method that fills the LevelKit it is given and returns nothing. A
 * method lays floors, gate and decoration first, then sets the start, lists the way through as Go
 * and Jump calls in walking order, and ends with HazardFloor. Floors and route are separate
 * numbers, so moving a block means moving the targets that rely on it. None of these method names
 * is a key in CheckpointPlacements, so Apply adds no gates here.
 */
using Cragstep.Tools.LevelGen.World;
using static Cragstep.Tools.LevelGen.World.Names;

namespace Cragstep.Tools.LevelGen.Series;

/// <summary>Levels 1-5: walking, jumping, gaps, stepping up and the first running jumps.</summary>
public static class EarlyLevels
{
    /// <summary>A meadow walk along a gravel path with one bend; nothing can go wrong but the edge.</summary>
    public static void FirstSteps(LevelKit k)
    {
        k.Island(-3, -3, 3, 3, 0);
        k.Slab(-1, 4, 1, 14, 0, Cobblestone);
        k.Island(-4, 15, 4, 23, 0);
        k.Slab(-1, 15, 1, 20, 0, Cobblestone);
        k.Slab(2, 18, 4, 20, 0, Cobblestone);
        k.Slab(5, 18, 12, 20, 0, Cobblestone);
        k.Island(13, 14, 21, 24, 0);
        k.Slab(13, 18, 15, 20, 0, Cobblestone);
        k.FinishGate(16, 18, 18, 20, 0);
        k.Tree(-3, 0, -3, 4);
        k.Tree(3, 0, -2, 6);
        k.Tree(-3, 0, 16, 6);
        k.Tree(3, 0, 23, 6);
        k.Tree(19, 0, 15, 6);
        k.Tree(20, 0, 23, 6);
        // Runs for z 6, 10 and 14, with a lamp on either side of the three-wide path.
        for (int z = 6; z <= 14; z += 4)
        {
            k.Lamp(-2, -1, z);
            k.Lamp(2, -1, z);
            k.Put(-2, -1, z, Stone);
            k.Put(2, -1, z, Stone);
        }

        k.Start(0, 0, 0, 0);
        // Two legs follow the bend: along z to 19, the middle of path rows 18 to 20, then along x
        // to the middle of the finish gate.
        k.Go(0, 19);
        k.Go(17, 19);
        k.HazardFloor();
    }

    /// <summary>A path broken twice: a one-block gap, then a two-block one, both easy walking jumps.</summary>
    public static void OneJump(LevelKit k)
    {
        k.Island(-3, -3, 3, 3, 0);
        k.Slab(-1, 4, 1, 10, 0, Planks);
        k.Slab(-1, 12, 1, 18, 0, Planks);
        k.Island(-4, 21, 4, 29, 0);
        k.FinishGate(-1, 25, 1, 27, 0);
        k.Tree(-3, 0, -3, 4);
        k.Tree(4, 0, 23, 6);
        k.Tree(-4, 0, 28, 4);
        // Marks both sides of the first gap but only the near side of the second, as the island at
        // z 21 already covers x -2 and 2.
        foreach (int z in new[] { 10, 12, 18 })
        {
            k.Lamp(-2, -1, z);
            k.Lamp(2, -1, z);
            k.Put(-2, -1, z, Log);
            k.Put(2, -1, z, Log);
        }

        k.Start(0, 0, 0, 0);
        k.Go(0, 10);
        k.Jump(0, 13);
        k.Go(0, 18);
        k.Jump(0, 22);
        k.Go(0, 26);
        k.HazardFloor();
    }

    /// <summary>Stepping stones of shrinking size over a sludge lake, every gap one or two blocks.</summary>
    public static void SteppingStones(LevelKit k)
    {
        // The other four courses keep whatever hazard the kit starts with.
        k.HazardName = ToxicSludge;
        k.Island(-3, -3, 3, 3, 0);
        k.Tree(-3, 0, -3, 6);
        k.Tree(3, 0, -3, 4);
        k.Stone(-1, 5, 1, 7, 0);
        k.Stone(-1, 10, 1, 12, 0, Cobblestone);
        k.Stone(0, 15, 1, 16, 0);
        k.Stone(-1, 19, 0, 20, 0, Cobblestone);
        k.Stone(0, 23, 1, 25, 0);
        k.Island(-3, 28, 4, 36, 0);
        k.FinishGate(0, 31, 2, 33, 0);
        k.Tree(-2, 0, 35, 6);
        k.Tree(4, 0, 29, 4);

        k.Start(0, 0, 0, 0);
        k.Go(0, 3);
        k.Jump(0, 6);
        k.Go(0, 7);
        k.Jump(0, 11);
        k.Go(0, 12);
        // Targets x 0.5, the mean of the stone's cells 0 and 1; the next stone covers -1 and 0,
        // hence -0.5.
        k.Jump(0.5, 15.8);
        k.Go(0.5, 16.2);
        k.Jump(-0.5, 19.8);
        k.Go(-0.5, 20.2);
        k.Jump(0.5, 23.8);
        k.Go(0.5, 25);
        k.Jump(0.5, 29.5);
        k.Go(1, 32);
        k.HazardFloor();
    }

    /// <summary>Terraces that climb one block at a time, then pillars that climb across small gaps.</summary>
    public static void SteppingUp(LevelKit k)
    {
        k.Island(-3, -3, 3, 3, 0);
        // Floor heights run 1, 2, 3, 4, 5, 6, 6 and then 7 for the island, so no jump climbs more
        // than one block.
        k.Terrace(-2, 5, 2, 8, 1, -1);
        k.Terrace(-2, 9, 2, 11, 2, -1);
        k.Terrace(-2, 12, 2, 14, 3, -1);
        k.Terrace(3, 12, 6, 14, 4, -1);
        k.Terrace(4, 16, 5, 17, 5, 1, Cobblestone);
        k.Terrace(4, 19, 5, 20, 6, 2, Cobblestone);
        k.Terrace(4, 22, 5, 23, 6, 2, Cobblestone);
        k.Island(1, 25, 8, 32, 7);
        k.FinishGate(3, 28, 5, 30, 7);
        k.Tree(-3, 0, -3, 6);
        k.Island(-8, 4, -5, 8, 0);
        k.Tree(-6, 0, 6, 6);
        k.Tree(8, 7, 31, 4);
        k.Tree(1, 7, 31, 6);

        k.Start(0, 0, 0, 0);
        k.Go(0, 3);
        k.Jump(0, 6.5);
        k.Go(0, 8);
        k.Jump(0, 10);
        k.Go(0, 11);
        k.Jump(0, 13);
        // Walks to the terrace's last column before hopping sideways to height 4; x 4.5 then lines
        // up with the pillars on cells 4 and 5.
        k.Go(2, 13);
        k.Jump(4.5, 13);
        k.Go(4.5, 14);
        k.Jump(4.5, 16.8);
        k.Go(4.5, 17.2);
        k.Jump(4.5, 19.8);
        k.Go(4.5, 20.2);
        k.Jump(4.5, 22.8);
        k.Go(4.5, 23.2);
        k.Jump(4.5, 26.5);
        k.Go(4, 29);
        k.HazardFloor();
    }

    /// <summary>A plank runway broken by ever wider gaps: three can be walked, four need a run-up.</summary>
    public static void TakeARun(LevelKit k)
    {
        k.Island(-3, -3, 3, 3, 0);
        k.Path(-1, 4, 1, 15, 0, Planks, Log);
        k.Path(-1, 19, 1, 30, 0, Planks, Log);
        k.Path(-1, 35, 1, 44, 0, Planks, Log);
        k.Island(-4, 49, 4, 58, 0);
        k.FinishGate(-1, 53, 1, 55, 0);
        foreach (int z in new[] { 15, 19, 30, 35, 44 })
        {
            k.Put(-2, 0, z, Crate);
            k.Put(2, 0, z, Crate);
            k.Put(-2, 1, z, Glass);
            k.Put(2, 1, z, Glass);
        }

        k.Tree(-3, 0, -3, 6);
        k.Tree(3, 0, 57, 6);
        k.Tree(-4, 0, 51, 4);

        k.Start(0, 0, 0, 0);
        // A jump takes off where the previous step ended, so the tighter radius delays it from
        // about z 14.9 to 15.0, nearer the end of plank row 15, with the run-up kept.
        k.Go(0, 15.2, run: true, radius: 0.2f);
        k.Jump(0, 22, run: true);
        k.Go(0, 30.2, run: true, radius: 0.2f);
        k.Jump(0, 38, run: true);
        k.Go(0, 44.2, run: true, radius: 0.2f);
        k.Jump(0, 51, run: true);
        k.Go(0, 54, run: true);
        k.HazardFloor();
    }
}
