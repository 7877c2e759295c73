using System.Text.Json;
using Cubeweave;

namespace Cragstep.Tools.LevelScore;

/// <summary>One move of a route: a point to walk, run or jump to, or a pause.</summary>
public readonly record struct Leg(float X, float Z, bool Run, bool Jump, float WaitSeconds)
{
    public bool IsWait => WaitSeconds > 0;
}

/// <summary>A level map and its route, read from the texts the game ships (a map file and a route file); the map through the game's own reader.</summary>
public sealed class Course
{
    private readonly HashSet<(int X, int Y, int Z)> _solid = [], _hurt = [];

    private Course(float startX, float startY, float startZ, IReadOnlyList<Leg> legs)
    {
        (StartX, StartY, StartZ, Legs) = (startX, startY, startZ, legs);
    }

    /// <summary>Centre of the player's capsule above the top of the block it stands on.</summary>
    public const float StandHeight = 2.1f;

    public float StartX { get; }

    public float StartY { get; }

    public float StartZ { get; }

    /// <summary>Height of the top face the start stands on.</summary>
    public int StartFloor => (int)MathF.Floor(StartY - StandHeight) + 1;

    public IReadOnlyList<Leg> Legs { get; }

    public bool IsSolid(int x, int y, int z) => _solid.Contains((x, y, z));

    public bool IsHurt(int x, int y, int z) => _hurt.Contains((x, y, z));

    public IEnumerable<(int X, int Y, int Z)> Hazards => _hurt;

    public static Course Read(string mapJson, string routeJson)
    {
        var map = MapFileObject.Read(mapJson);
        using var route = JsonDocument.Parse(routeJson);
        var start = map.StartPositionInfo ?? throw new InvalidDataException("The map has no start position.");

        var legs = new List<Leg>();
        foreach (var step in route.RootElement.GetProperty("steps").EnumerateArray())
        {
            if (step.TryGetProperty("wait", out var wait))
            {
                legs.Add(new Leg(0, 0, false, false, wait.GetSingle()));
            }
            else if (step.TryGetProperty("moveTo", out var point))
            {
                legs.Add(new Leg(point[0].GetSingle(), point[1].GetSingle(), Flag(step, "run"), Flag(step, "jump"), 0));
            }
        }

        var course = new Course(start.posX, start.posY, start.posZ, legs);
        Cells(map.CommonBlocks, nameof(MapFileObject.CommonBlocks), course._solid);
        Cells(map.HurtBlocks, nameof(MapFileObject.HurtBlocks), course._hurt);
        return course;
    }

    /// <summary>
    /// Top of the highest solid block in the column under (x, z), looking down from one block above
    /// <paramref name="maxTop"/>; none over a hazard or an empty column.
    /// </summary>
    public int? SupportTop(float x, float z, int maxTop)
    {
        int cx = (int)MathF.Floor(x), cz = (int)MathF.Floor(z);
        for (int y = maxTop; y >= maxTop - 40; y--)
        {
            if (IsSolid(cx, y, cz))
            {
                return y + 1;
            }

            if (IsHurt(cx, y, cz))
            {
                return null;
            }
        }

        return null;
    }

    private static bool Flag(JsonElement step, string name) => step.TryGetProperty(name, out var value) && value.GetBoolean();

    private static void Cells(List<BlockEntity>? blocks, string layer, HashSet<(int X, int Y, int Z)> into)
    {
        foreach (var block in blocks ?? throw new InvalidDataException($"The map has no {layer} list."))
        {
            into.Add((block.x, block.y, block.z));
        }
    }
}
