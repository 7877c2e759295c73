using System.Numerics;
using Cragstep.Game.Tests.Playtests;

namespace Cragstep.Game.Tests.Levels;

/// <summary>
/// What the player can cross, in block terms, from the movement numbers (walk 4, run up to 7.03,
/// jump speed 8, gravity 20): empty stretches of about 3 walking and 5 running at the same height,
/// less onto a block one higher, a step up of one block at most, drops of any height.
/// </summary>
internal static class Envelope
{
    public const float WalkGap = 3f, RunGap = 5f, WalkGapUp = 2.5f, RunGapUp = 4.4f;

    /// <summary>Blocks the player can stand on: solid, no solid block in the three cells above, and no hazard in the body's cells.</summary>
    public static HashSet<Cell> Standable(LevelMap map) =>
        [.. map.Common.Keys.Where(c => !map.Solid(c.Up()) && !map.Solid(c.Up(2)) && !map.Solid(c.Up(3)) && !map.Hurt.ContainsKey(c.Up()) && !map.Hurt.ContainsKey(c.Up(2)))];

    /// <summary>
    /// Whether some finish block can be reached from the start by moves inside the envelope (a
    /// generous test: it grants every jump a full run-up, and so catches broken levels, not tight ones).
    /// </summary>
    public static bool FinishReachable(LevelMap map, Cell start)
    {
        var stand = Standable(map);
        var byColumn = stand.GroupBy(c => (c.X, c.Z)).ToDictionary(g => g.Key, g => g.ToList());
        var seen = new HashSet<Cell> { start };
        var queue = new Queue<Cell>([start]);
        while (queue.TryDequeue(out var at))
        {
            if (map.Finish.ContainsKey(at.Up(2)) || map.Finish.ContainsKey(at.Up(3)))
            {
                return true;
            }

            for (int dz = -7; dz <= 7; dz++)
            {
                for (int dx = -7; dx <= 7; dx++)
                {
                    if (!byColumn.TryGetValue((at.X + dx, at.Z + dz), out var column))
                    {
                        continue;
                    }

                    float reach = MathF.Sqrt((dx * dx) + (dz * dz)) - 1;
                    foreach (var to in column)
                    {
                        int rise = to.Y - at.Y;
                        float limit = rise > 0 ? RunGapUp : RunGap + MathF.Min(2, 0.7f * -rise);
                        if (rise <= 1 && reach <= limit + 0.01f && seen.Add(to))
                        {
                            queue.Enqueue(to);
                        }
                    }
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Follows a route's points over the blocks and returns what breaks the envelope: walking legs
    /// that meet a step up, jump legs that rise more than one block or cross more empty ground than
    /// walking or running allows.
    /// </summary>
    public static List<string> CheckRoute(LevelMap map, Route route)
    {
        var problems = new List<string>();
        var s = map.Start!.Value;
        int floor = (int)MathF.Floor(s.Y - 2.1f) + 1;
        var at = new Vector2(s.X, s.Z);
        for (int i = 0; i < route.Steps.Count; i++)
        {
            var step = route.Steps[i];
            if (step.Kind != RouteStepKind.MoveTo)
            {
                continue;
            }

            var (x, z) = (step.X, step.Z);
            var to = new Vector2(x, z);
            float length = Vector2.Distance(at, to);
            int samples = Math.Max(1, (int)MathF.Ceiling(length / 0.05f));
            int? landing = Top(map, to, floor + 1);
            if (step.Jump)
            {
                if (landing is not { } land)
                {
                    problems.Add($"step {i + 1} jumps toward ({x}, {z}) where there is nothing to land on");
                }
                else
                {
                    int low = Math.Min(floor, land);
                    float empty = 0, longest = 0;
                    for (int k = 1; k <= samples; k++)
                    {
                        int? top = Top(map, Vector2.Lerp(at, to, k / (float)samples), floor + 1);
                        empty = top >= low ? 0 : empty + (length / samples);
                        longest = MathF.Max(longest, empty);
                    }

                    int rise = land - floor;
                    float limit = (step.Run ? (rise > 0 ? RunGapUp : RunGap) : (rise > 0 ? WalkGapUp : WalkGap)) + MathF.Min(2, 0.7f * Math.Max(0, -rise));
                    if (rise > 1)
                    {
                        problems.Add($"step {i + 1} has to rise {rise} blocks");
                    }

                    if (longest > limit + 0.05f)
                    {
                        problems.Add($"step {i + 1} crosses {longest:0.00} empty units {(step.Run ? "running" : "walking")}; at most {limit:0.0} fit");
                    }

                    floor = land;
                }
            }
            else
            {
                float empty = 0;
                for (int k = 1; k <= samples; k++)
                {
                    var p = Vector2.Lerp(at, to, k / (float)samples);
                    int? top = Top(map, p, floor + 1);
                    if (top > floor)
                    {
                        problems.Add($"step {i + 1} walks into a step up at ({p.X:0.0}, {p.Y:0.0})");
                        break;
                    }

                    empty = top == floor ? 0 : empty + (length / samples);
                    if (top is { } lower && lower < floor && empty > 0.6f)
                    {
                        floor = lower;
                        empty = 0;
                    }
                }
            }

            at = to;
        }

        return problems;
    }

    /// <summary>Top of the ground under p, looking down from one block above maxTop; none over a hazard or nothing.</summary>
    public static int? Top(LevelMap map, Vector2 p, int maxTop)
    {
        int x = (int)MathF.Floor(p.X), z = (int)MathF.Floor(p.Y);
        for (int y = maxTop; y >= maxTop - 40; y--)
        {
            var c = new Cell(x, y, z);
            if (map.Solid(c))
            {
                return y + 1;
            }

            if (map.Hurt.ContainsKey(c))
            {
                return null;
            }
        }

        return null;
    }
}
