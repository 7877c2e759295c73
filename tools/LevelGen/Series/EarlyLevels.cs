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
        k.Tree(3, 0, -2, 5);
        k.Tree(-3, 0, 16, 6);
        k.Tree(3, 0, 23, 5);
        k.Tree(19, 0, 15, 5);
        k.Tree(20, 0, 23, 5);
        for (int z = 6; z <= 14; z += 4)
        {
            k.Lamp(-2, -1, z);
            k.Lamp(2, -1, z);
            k.Put(-2, -1, z, Stone);
            k.Put(2, -1, z, Stone);
        }

        k.Start(0, 0, 0, 0);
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
        k.Tree(3, 0, 22, 5);
        k.Tree(-3, 0, 28, 4);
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
}
