using Cragstep.Tools.LevelGen.World;

namespace Cragstep.Tools.LevelGen.Check;

/// <summary>
/// Finds places where a walker gets stuck under a block hanging exactly at head height.
/// </summary>
/// <remarks>
/// The capsule is two tall on a floor block at y, so its body fills y + 1 and y + 2. Walking speed
/// drops to 0 while the stand-up test (a sphere of the body's radius cast up from its middle by half
/// its height) meets anything the player collides with; that reaches y + 3.5, so a solid block at
/// y + 3 — just one free cell above the head — holds a walker in place as soon as the body's circle
/// overlaps its column. Running is exempt, which a player does not know. A block at y + 2 is a wall
/// the walker bumps into and can back off from; y + 4 and higher (the tunnels' roofs) leave room.
/// The body may lean over its own floor block into any of the eight columns around it, so a block
/// at y + 3 over a neighbour column with free body cells counts too (a crown over a drop next to
/// the path). Hazard, finish and checkpoint blocks are passed through and are never a ceiling.
/// Only floor the player can get to counts, found generously from the start: any floor within a
/// long running jump (<see cref="Reach"/> columns) and at most one block higher, or any height
/// lower — walls and gaps are ignored, so this finds too much rather than too little, yet leaves
/// out the tops of tree crowns and lamp posts that nobody climbs.
/// </remarks>
public static class HeadRoom
{
    /// <summary>Height above the floor block of the one ceiling that stops a walker.</summary>
    public const int TrapHeight = 3;

    /// <summary>A floor block the player can stand on and the ceiling block that pins a walker there.</summary>
    public readonly record struct Trap(Cell Floor, Cell Ceiling)
    {
        public override string ToString() => $"floor {Floor} under {Ceiling}";
    }

    /// <summary>Farthest a jump carries, in columns either way from the take-off column (a five-block running leap lands in the sixth).</summary>
    public const int Reach = 6;

    public static List<Trap> Find(VoxelWorld world)
    {
        var traps = new List<Trap>();
        foreach (var floor in Reachable(world).OrderBy(c => c.Y).ThenBy(c => c.Z).ThenBy(c => c.X))
        {

            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    var column = new Cell(floor.X + dx, floor.Y, floor.Z + dz);
                    var ceiling = column.Up(TrapHeight);
                    if (world.IsSolid(ceiling) && !world.IsSolid(column.Up(1)) && !world.IsSolid(column.Up(2)))
                    {
                        traps.Add(new Trap(floor, ceiling));
                    }
                }
            }
        }

        return traps;
    }

    /// <summary>Every foothold reachable from the start's floor block; none without a start.</summary>
    public static HashSet<Cell> Reachable(VoxelWorld world)
    {
        var seen = new HashSet<Cell>();
        if (world.Start is not { } start || !IsFoothold(world, start.SupportCell))
        {
            return seen;
        }

        var columns = world.Common.Keys.Where(c => IsFoothold(world, c)).ToLookup(c => (c.X, c.Z));
        var queue = new Queue<Cell>();
        seen.Add(start.SupportCell);
        queue.Enqueue(start.SupportCell);
        while (queue.TryDequeue(out var from))
        {
            for (int dz = -Reach; dz <= Reach; dz++)
            {
                for (int dx = -Reach; dx <= Reach; dx++)
                {
                    foreach (var to in columns[(from.X + dx, from.Z + dz)])
                    {
                        if (to.Y <= from.Y + 1 && seen.Add(to))
                        {
                            queue.Enqueue(to);
                        }
                    }
                }
            }
        }

        return seen;
    }

    /// <summary>A solid block with two cells above it that the player can stand in: nothing solid, no hazard to die in, no finish to end on.</summary>
    public static bool IsFoothold(VoxelWorld world, Cell floor) =>
        world.IsSolid(floor) && Standable(world, floor.Up(1)) && Standable(world, floor.Up(2));

    private static bool Standable(VoxelWorld world, Cell cell) => !world.IsSolid(cell) && !world.IsHurt(cell) && !world.IsFinish(cell);
}
