using System.Numerics;
using Cragstep.Tools.LevelGen.Routes;
using Cragstep.Tools.LevelGen.World;

namespace Cragstep.Tools.LevelGen.Check;

/// <summary>
/// Checks a built level: a start standing on solid ground with room above, a finish, hazards that
/// really hurt, and a route whose every jump stays inside the movement envelope and that beats the
/// level in every simulation variant.
/// </summary>
public static class LevelValidator
{
    /// <summary>Longest empty stretch under a jump, by how the jump is made (walking or running; same height or one up).</summary>
    public const float WalkGap = 3f, RunGap = 5f, WalkGapUp = 2.5f, RunGapUp = 4.4f, MaxStepUp = 1f;

    public static List<string> Check(VoxelWorld world, Route? route)
    {
        var problems = new List<string>();
        CheckStart(world, problems);
        CheckLayers(world, problems);
        CheckHazards(world, problems);
        CheckHeadRoom(world, problems);
        if (route is not null && world.Start is not null && world.Finish.Count > 0)
        {
            CheckEnvelope(world, route, problems);
            foreach (var variant in SimSettings.Variants)
            {
                var result = RouteRun.Play(world, route, variant);
                if (!result.Finished)
                {
                    problems.Add($"route fails ({variant.Name}): {result.Outcome}");
                }
            }
        }

        return problems;
    }

    private static void CheckStart(VoxelWorld world, List<string> problems)
    {
        if (world.Start is not { } start)
        {
            problems.Add("no start position");
            return;
        }

        var support = start.SupportCell;
        if (!world.IsSolid(support))
        {
            problems.Add($"the start does not stand on a solid block (nothing at {support})");
        }

        for (int dy = 1; dy <= 3; dy++)
        {
            if (!world.IsEmpty(support.Up(dy)))
            {
                problems.Add($"the start has no room above: {support.Up(dy)} is taken");
            }
        }

        if (Math.Abs(start.Y - support.Y - StartPose.StandHeight) > 0.01f)
        {
            problems.Add($"the start height {start.Y} is not standing height above {support}");
        }
    }

    private static void CheckLayers(VoxelWorld world, List<string> problems)
    {
        if (world.Finish.Count == 0)
        {
            problems.Add("no finish block");
        }

        foreach (Layer layer in Enum.GetValues<Layer>())
        {
            foreach (var (cell, kind) in world.LayerOf(layer))
            {
                if (kind.Layer != layer)
                {
                    problems.Add($"{kind} at {cell} sits in layer {layer}");
                }
            }
        }
    }

    /// <summary>
    /// The game tests the cell at the player's middle, which stands two cells above the floor block.
    /// A hazard resting on solid ground with nothing hazardous above it can be stood in unharmed.
    /// </summary>
    private static void CheckHazards(VoxelWorld world, List<string> problems)
    {
        var harmless = world.Hurt.Keys.Where(c => world.IsSolid(c.Down()) && !world.IsHurt(c.Up())).Take(5).ToList();
        foreach (var cell in harmless)
        {
            problems.Add($"the hazard at {cell} lies on solid ground with nothing above it: standing in it would not hurt");
        }
    }

    /// <summary>A block hanging one free cell above a walker's head stops the walk there (see <see cref="HeadRoom"/>).</summary>
    private static void CheckHeadRoom(VoxelWorld world, List<string> problems)
    {
        var traps = HeadRoom.Find(world);
        foreach (var ceiling in traps.GroupBy(t => t.Ceiling).Take(5))
        {
            string kind = world.Common[ceiling.Key].ToString();
            problems.Add($"{kind} at {ceiling.Key} hangs at head height over {string.Join(", ", ceiling.Select(t => t.Floor))}: a walker gets stuck under it");
        }

        if (traps.Count > 0)
        {
            problems.Add($"{traps.Select(t => t.Floor).Distinct().Count()} floor cells in all lie under a block at head height");
        }
    }

    /// <summary>
    /// Walks the route's polyline over the blocks: walking legs may only stay level or drop; jump legs
    /// may rise at most one block and cross at most the empty stretch the envelope allows.
    /// </summary>
    private static void CheckEnvelope(VoxelWorld world, Route route, List<string> problems)
    {
        var start = world.Start!.Value;
        int floor = start.SupportCell.Y + 1;
        var at = new Vector2(start.X, start.Z);
        for (int i = 0; i < route.Steps.Count; i++)
        {
            var step = route.Steps[i];
            if (step.Kind != StepKind.MoveTo)
            {
                continue;
            }

            var to = new Vector2(step.X, step.Z);
            float length = Vector2.Distance(at, to);
            int samples = Math.Max(1, (int)MathF.Ceiling(length / 0.05f));
            if (step.Jump)
            {
                if (SupportTop(world, to, floor + 1) is not { } landing)
                {
                    problems.Add($"step {i + 1}: the jump aims at ({to.X}, {to.Y}) where there is nothing to land on");
                    at = to;
                    continue;
                }

                int low = Math.Min(floor, landing);
                float run = 0, longest = 0;
                for (int s = 1; s <= samples; s++)
                {
                    int? top = SupportTop(world, Vector2.Lerp(at, to, s / (float)samples), floor + 1);
                    run = top is { } t && t >= low ? 0 : run + (length / samples);
                    longest = MathF.Max(longest, run);
                }

                int rise = landing - floor;
                if (rise > MaxStepUp)
                {
                    problems.Add($"step {i + 1}: the jump has to rise {rise} blocks");
                }

                float limit = (step.Run ? (rise > 0 ? RunGapUp : RunGap) : (rise > 0 ? WalkGapUp : WalkGap)) + MathF.Min(2f, 0.7f * Math.Max(0, -rise));
                if (longest > limit + 0.05f)
                {
                    problems.Add($"step {i + 1}: the jump crosses {longest:0.00} empty units, more than {limit:0.0} ({(step.Run ? "running" : "walking")}{(rise > 0 ? ", one up" : string.Empty)})");
                }

                floor = landing;
            }
            else
            {
                float run = 0;
                for (int s = 1; s <= samples; s++)
                {
                    var p = Vector2.Lerp(at, to, s / (float)samples);
                    int? top = SupportTop(world, p, floor + 1);
                    if (top > floor)
                    {
                        problems.Add($"step {i + 1}: walks into a step up at ({p.X:0.0}, {p.Y:0.0}); it needs a jump");
                        break;
                    }

                    run = top == floor ? 0 : run + (length / samples);
                    if (top is { } lower && lower < floor && run > 0.6f)
                    {
                        floor = lower;
                        run = 0;
                    }
                }

                if (SupportTop(world, to, floor + 1) is null)
                {
                    problems.Add($"step {i + 1}: walks to ({to.X}, {to.Y}) where there is nothing to stand on");
                }
            }

            at = to;
        }
    }

    /// <summary>
    /// Top of the highest solid block in the column under p, looking down from one block above
    /// maxTop (so a wall two high shows as too high, while ceilings further up are ignored); none
    /// over a hazard or an empty column.
    /// </summary>
    public static int? SupportTop(VoxelWorld world, Vector2 p, int maxTop)
    {
        int x = (int)MathF.Floor(p.X), z = (int)MathF.Floor(p.Y);
        for (int y = maxTop; y >= maxTop - 40; y--)
        {
            if (world.IsSolid(x, y, z))
            {
                return y + 1;
            }

            if (world.IsHurt(new Cell(x, y, z)))
            {
                return null;
            }
        }

        return null;
    }
}
