using Cragstep.Tools.LevelGen.Routes;

namespace Cragstep.Tools.LevelGen.World;

public sealed partial class LevelKit
{
    /// <summary>
    /// The goal: a pad at height y whose cells one to three above are finish blocks, so the player's
    /// middle passes through them walking or jumping, with lit posts and a floating beacon above it
    /// to be seen from afar.
    /// </summary>
    public void FinishGate(int x0, int z0, int x1, int z1, int y, string pad = Names.Marble, string post = Names.Metal)
    {
        (x0, x1) = (Math.Min(x0, x1), Math.Max(x0, x1));
        (z0, z1) = (Math.Min(z0, z1), Math.Max(z0, z1));
        Slab(x0, z0, x1, z1, y, pad);
        var finish = Palette[Names.FinishFlag];
        for (int dy = 1; dy <= 3; dy++)
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    World.Set(x, y + dy, z, finish);
                }
            }
        }

        foreach (var (px, pz) in new[] { (x0 - 1, z0 - 1), (x1 + 1, z0 - 1), (x0 - 1, z1 + 1), (x1 + 1, z1 + 1) })
        {
            Pillar(px, pz, y, y + 4, post);
            Put(px, y + 5, pz, Names.Glass);
        }

        int cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        Put(cx, y + 7, cz, Names.Glass);
        Put(cx, y + 8, cz, Names.Marble);
        Put(cx, y + 9, cz, Names.Glass);
    }

    /// <summary>
    /// A checkpoint gate across the course: the cells one to three above the floor blocks from (x0, z0) to
    /// (x1, z1) at height y become checkpoint blocks, so the player's middle passes through them walking or
    /// jumping. The floor under each column must be solid and the gate's cells free, and the gate stays inside
    /// one chunk's height: a chunk boundary would leave a face inside it that stops a walker.
    /// </summary>
    public void CheckpointGate(int x0, int z0, int x1, int z1, int y)
    {
        (x0, x1) = (Math.Min(x0, x1), Math.Max(x0, x1));
        (z0, z1) = (Math.Min(z0, z1), Math.Max(z0, z1));
        if (Math.Floor((y + 1) / 16.0) != Math.Floor((y + 3) / 16.0))
        {
            throw new InvalidOperationException($"The checkpoint gate over height {y} crosses a chunk boundary; move it up or down.");
        }

        var checkpoint = Palette[Names.Checkpoint];
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (!World.IsSolid(x, y, z))
                {
                    throw new InvalidOperationException($"The checkpoint gate at ({x}, {z}) has no floor block at height {y}.");
                }

                for (int dy = 1; dy <= 3; dy++)
                {
                    if (!World.IsEmpty(new Cell(x, y + dy, z)))
                    {
                        throw new InvalidOperationException($"The checkpoint gate's cell ({x}, {y + dy}, {z}) is taken.");
                    }

                    World.Set(x, y + dy, z, checkpoint);
                }
            }
        }
    }

    /// <summary>
    /// A single layer of hazard blocks some way under the course with nothing below it, so a fall
    /// fails the attempt within a second instead of after a long drop to the bottom of the world.
    /// It spreads <paramref name="margin"/> columns around every column the course occupies.
    /// </summary>
    public void HazardFloor(int below = 4, int margin = 4)
    {
        var common = World.Common.Keys.ToList();
        int lowestWalk = common.Where(c => World.IsEmpty(c.Up()) && World.IsEmpty(c.Up(2)) && World.IsEmpty(c.Up(3))).Min(c => c.Y);
        int lowest = common.Min(c => c.Y);
        int y = Math.Min(lowestWalk - below, lowest - 1);
        var columns = common.Select(c => (c.X, c.Z)).ToHashSet();
        var floor = new HashSet<(int X, int Z)>();
        foreach (var (x, z) in columns)
        {
            for (int dz = -margin; dz <= margin; dz++)
            {
                for (int dx = -margin; dx <= margin; dx++)
                {
                    floor.Add((x + dx, z + dz));
                }
            }
        }

        var kind = Palette[HazardName];
        foreach (var (x, z) in floor)
        {
            World.Set(x, y, z, kind);
        }
    }

    /// <summary>Walk (or run) to the middle of block column (x, z).</summary>
    public void Go(double x, double z, bool run = false, float radius = RouteStep.DefaultRadius) =>
        Route.Add(RouteStep.MoveTo((float)(x + 0.5), (float)(z + 0.5), run, false, radius));

    /// <summary>Jump from where the route stands now toward block column (x, z) and land.</summary>
    public void Jump(double x, double z, bool run = false) =>
        Route.Add(RouteStep.MoveTo((float)(x + 0.5), (float)(z + 0.5), run, true));

    public void Wait(float seconds) => Route.Add(RouteStep.Wait(seconds));

    public void Face(float yaw) => Route.Add(RouteStep.Face(yaw));
}
