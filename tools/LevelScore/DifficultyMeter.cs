namespace Cragstep.Tools.LevelScore;

/// <summary>How the move keys answer: at once (keyboard and mouse, the default), or easing in (smooth keys, and the touch stick's feel).</summary>
public enum KeyFeel
{
    Crisp,
    Smooth,
}

/// <summary>Measures a <see cref="Difficulty"/> by walking a course's route over its blocks.</summary>
public static class DifficultyMeter
{
    /// <summary>Seconds smooth keys take to reach full input from rest (the axis eases at 3 units a second).</summary>
    public const float KeyEase = 1f / 3f;

    /// <summary>Walking speed, run start, run top speed and the run's gain per second (0.03 per 0.02 s step).</summary>
    public const float Walk = 4f, RunStart = 4.33f, RunTop = 7.03f, RunGain = 1.5f;

    /// <summary>How close to the path (to the middle of the body) a hazard block counts as beside it.</summary>
    public const float HazardReach = 1.2f;

    private const float Sample = 0.1f;

    public static Difficulty Measure(string mapJson, string routeJson, KeyFeel feel = KeyFeel.Crisp) => Measure(Course.Read(mapJson, routeJson), feel);

    /// <summary>The course as played on the keyboard with <paramref name="feel"/>: crisp keys (the default) or smooth ones.</summary>
    public static Difficulty Measure(Course course, KeyFeel feel = KeyFeel.Crisp)
    {
        var hazards = course.Hazards.GroupBy(h => (h.X, h.Z)).ToDictionary(g => g.Key, g => g.Select(h => h.Y).ToArray());
        int floor = course.StartFloor;
        float x = course.StartX, z = course.StartZ, speed = 0;
        int jumps = 0, runningJumps = 0, stepsUp = 0;
        float widestGap = 0, hazardUnits = 0, narrowUnits = 0, drop = 0, ceilingUnits = 0, length = 0, seconds = 0;
        foreach (var leg in course.Legs)
        {
            if (leg.IsWait)
            {
                seconds += leg.WaitSeconds;
                speed = 0;
                continue;
            }

            float dx = leg.X - x, dz = leg.Z - z, legLength = MathF.Sqrt((dx * dx) + (dz * dz));
            int samples = Math.Max(1, (int)MathF.Ceiling(legLength / Sample));
            float step = legLength / samples;
            // Easing in from a stand covers half the distance full input would: half the ease is lost.
            if (feel == KeyFeel.Smooth && speed == 0)
            {
                seconds += KeyEase / 2;
            }

            seconds += Time(legLength, leg.Run, ref speed);
            length += legLength;
            int? landing = leg.Jump ? course.SupportTop(leg.X, leg.Z, floor + 1) : null;
            int low = landing is { } l ? Math.Min(floor, l) : floor;
            float empty = 0;
            for (int s = 1; s <= samples; s++)
            {
                float px = x + (dx * s / samples), pz = z + (dz * s / samples);
                int? top = course.SupportTop(px, pz, floor + 1);
                if (leg.Jump)
                {
                    empty = top is { } t && t >= low ? 0 : empty + step;
                    widestGap = MathF.Max(widestGap, empty);
                }
                else if (top is { } lower && lower < floor)
                {
                    // Walking off a ledge: the drop counts once the body is past the edge.
                    empty += step;
                    if (empty > 0.6f)
                    {
                        drop += floor - lower;
                        floor = lower;
                        empty = 0;
                    }
                }
                else
                {
                    empty = 0;
                }

                if (HazardNear(hazards, px, pz, low))
                {
                    hazardUnits += step;
                }

                if (course.IsSolid((int)MathF.Floor(px), floor + 2, (int)MathF.Floor(pz)) || course.IsSolid((int)MathF.Floor(px), floor + 3, (int)MathF.Floor(pz)))
                {
                    ceilingUnits += step;
                }

                if (!leg.Jump && top == floor && OnBeam(course, px, pz, dx, dz, floor))
                {
                    narrowUnits += step;
                }
            }

            if (leg.Jump)
            {
                jumps++;
                runningJumps += leg.Run ? 1 : 0;
                if (landing is { } to)
                {
                    stepsUp += to > floor ? 1 : 0;
                    drop += Math.Max(0, floor - to);
                    floor = to;
                }
            }

            (x, z) = (leg.X, leg.Z);
        }

        return new Difficulty(jumps, runningJumps, stepsUp, widestGap, hazardUnits, narrowUnits, drop, ceilingUnits, length, seconds);
    }

    /// <summary>Seconds to cover a leg at walking pace, or running with the run ramp carried on from the leg before.</summary>
    private static float Time(float length, bool run, ref float speed)
    {
        if (!run)
        {
            speed = Walk;
            return length / Walk;
        }

        speed = MathF.Max(speed, RunStart);
        float ramp = (RunTop - speed) / RunGain, rampLength = (speed + RunTop) / 2 * ramp;
        if (length >= rampLength)
        {
            speed = RunTop;
            return ramp + ((length - rampLength) / RunTop);
        }

        // Solve length = v t + g t² / 2 for t.
        float time = (-speed + MathF.Sqrt((speed * speed) + (2 * RunGain * length))) / RunGain;
        speed += RunGain * time;
        return time;
    }

    /// <summary>A hazard in the floor block or at body height whose block lies within reach of the point.</summary>
    private static bool HazardNear(Dictionary<(int X, int Z), int[]> hazards, float px, float pz, int floor)
    {
        int reach = (int)MathF.Ceiling(HazardReach);
        int cx = (int)MathF.Floor(px), cz = (int)MathF.Floor(pz);
        for (int hz = cz - reach; hz <= cz + reach; hz++)
        {
            for (int hx = cx - reach; hx <= cx + reach; hx++)
            {
                if (!hazards.TryGetValue((hx, hz), out var heights) || !heights.Any(y => y >= floor - 1 && y <= floor + 1))
                {
                    continue;
                }

                float ox = MathF.Max(0, MathF.Max(hx - px, px - (hx + 1))), oz = MathF.Max(0, MathF.Max(hz - pz, pz - (hz + 1)));
                if ((ox * ox) + (oz * oz) <= HazardReach * HazardReach)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Whether the ground under the point is a single block wide across the direction of travel.</summary>
    private static bool OnBeam(Course course, float px, float pz, float dx, float dz, int floor)
    {
        int cx = (int)MathF.Floor(px), cz = (int)MathF.Floor(pz);
        var (sx, sz) = MathF.Abs(dz) >= MathF.Abs(dx) ? (1, 0) : (0, 1);
        return !course.IsSolid(cx + sx, floor - 1, cz + sz) && !course.IsSolid(cx - sx, floor - 1, cz - sz);
    }
}
