namespace Cragstep.Game.Tests.Levels;

/// <summary>
/// Floor a walker can reach with a solid block exactly three above it, where the stand-up test holds
/// the walking speed at 0 (running still works, which a new player does not know).
/// </summary>
/// <remarks>
/// The capsule (2 tall, radius 0.5) on floor block y fills y + 1 and y + 2; the stand-up cast reaches
/// y + 3.5, so a solid block at y + 3 stops the walk as soon as the body's circle overlaps its column:
/// the floor's own column, or any of the eight around it whose body cells are free (the body leans
/// over the floor's edge). y + 2 is a wall to back off from, y + 4 (the tunnel roofs) leaves room.
/// Reachable floor is found generously from the start: any floor within six columns either way and at
/// most one block higher, or lower, ignoring walls, which leaves out tree tops and lamp posts.
/// </remarks>
internal static class HeadRoom
{
    public static List<(Cell Floor, Cell Ceiling)> Traps(LevelMap map, Cell startFloor)
    {
        var traps = new List<(Cell, Cell)>();
        foreach (var floor in Reachable(map, startFloor))
        {
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    var column = new Cell(floor.X + dx, floor.Y, floor.Z + dz);
                    if (map.Solid(column.Up(3)) && !map.Solid(column.Up(1)) && !map.Solid(column.Up(2)))
                    {
                        traps.Add((floor, column.Up(3)));
                    }
                }
            }
        }

        return traps;
    }

    private static HashSet<Cell> Reachable(LevelMap map, Cell startFloor)
    {
        bool Foothold(Cell c) => map.Solid(c) && map.Empty(c.Up(1)) && map.Empty(c.Up(2));
        var columns = map.Common.Keys.Where(Foothold).ToLookup(c => (c.X, c.Z));
        var seen = new HashSet<Cell> { startFloor };
        var queue = new Queue<Cell>(seen);
        while (queue.TryDequeue(out var from))
        {
            for (int dz = -6; dz <= 6; dz++)
            {
                for (int dx = -6; dx <= 6; dx++)
                {
                    foreach (var to in columns[(from.X + dx, from.Z + dz)].Where(c => c.Y <= from.Y + 1 && seen.Add(c)))
                    {
                        queue.Enqueue(to);
                    }
                }
            }
        }

        return seen;
    }
}
