using System.Text.Json;
using Kiln;

namespace Cragstep.Game.Tests.Playtests;

internal enum RouteStepKind
{
    Wait,
    Face,
    MoveTo,
}

/// <summary>One instruction of a route file (Content/Routes/level_NN.route.json).</summary>
internal sealed record RouteStep(RouteStepKind Kind, float X = 0, float Z = 0, bool Run = false, bool Jump = false, float Seconds = 0, float Yaw = 0, float Radius = RouteStep.DefaultRadius)
{
    public const float DefaultRadius = 0.3f;

    /// <summary>Release every key for so many seconds.</summary>
    public static RouteStep Wait(float seconds) => new(RouteStepKind.Wait, Seconds: seconds);

    /// <summary>Turn at once to a heading in degrees (0 = +z, 90 = +x).</summary>
    public static RouteStep Face(float yaw) => new(RouteStepKind.Face, Yaw: yaw);

    /// <summary>Walk (or run, or jump) toward a point until it is within <paramref name="radius"/> or passed.</summary>
    public static RouteStep MoveTo(float x, float z, bool run = false, bool jump = false, float radius = DefaultRadius) =>
        new(RouteStepKind.MoveTo, x, z, run, jump, Radius: radius);

    public override string ToString() => Kind switch
    {
        RouteStepKind.Wait => $"wait {Seconds} s",
        RouteStepKind.Face => $"face {Yaw}°",
        _ => $"{(Jump ? "jump" : Run ? "run" : "walk")} to ({X}, {Z})",
    };
}

/// <summary>A scripted way through one built-in level: the level's id, its map resource and the steps, in order.</summary>
internal sealed record Route(string Name, string Level, string Map, IReadOnlyList<RouteStep> Steps)
{
    public const string Folder = "Routes/";

    private static readonly string[] MoveKeys = ["moveTo", "run", "jump", "radius"];

    /// <summary>The route resources the game ships, by name ("Routes/level_01.route.json").</summary>
    public static IReadOnlyList<string> All()
    {
        Resources.Register(typeof(Cragstep.Scenes.GameScenes).Assembly);
        return [.. Resources.List(Folder).Where(n => n.EndsWith(".route.json", StringComparison.Ordinal))];
    }

    public static Route Load(string name)
    {
        Resources.Register(typeof(Cragstep.Scenes.GameScenes).Assembly);
        var text = Resources.LoadText(name) ?? throw new InvalidOperationException($"There is no route '{name}'.");
        return Parse(name, text);
    }

    /// <summary>
    /// Reads a route file; anything the format does not define (a step of two kinds or none, a point that is not two
    /// numbers, a key it does not know) is refused with the step's number, so a slip in a route cannot turn into a
    /// different run.
    /// </summary>
    public static Route Parse(string name, string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            var steps = new List<RouteStep>();
            int number = 0;
            foreach (var step in Property(root, "steps", JsonValueKind.Array).EnumerateArray())
            {
                number++;
                steps.Add(Step(step, number));
            }

            return new Route(name, Text(root, "level"), Text(root, "map"), steps);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{name} is not a route: {ex.Message}", ex);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{name}: {ex.Message}", ex);
        }
    }

    private static RouteStep Step(JsonElement step, int number)
    {
        if (step.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"step {number} is not an object");
        }

        string[] kinds = [.. new[] { "moveTo", "wait", "face" }.Where(k => step.TryGetProperty(k, out _))];
        if (kinds.Length != 1)
        {
            throw new InvalidDataException($"step {number} is exactly one of moveTo, wait or face, not {(kinds.Length == 0 ? "none" : string.Join(" and ", kinds))}");
        }

        string[] allowed = kinds[0] == "moveTo" ? MoveKeys : kinds;
        foreach (var property in step.EnumerateObject())
        {
            if (!allowed.Contains(property.Name, StringComparer.Ordinal))
            {
                throw new InvalidDataException($"step {number} ({kinds[0]}) has no \"{property.Name}\"");
            }
        }

        switch (kinds[0])
        {
            case "wait":
                return RouteStep.Wait(Number(step, "wait", number));
            case "face":
                return RouteStep.Face(Number(step, "face", number));
        }

        var point = step.GetProperty("moveTo");
        if (point.ValueKind != JsonValueKind.Array || point.GetArrayLength() != 2 || point.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.Number))
        {
            throw new InvalidDataException($"step {number}: moveTo is two numbers, x and z");
        }

        float radius = step.TryGetProperty("radius", out _) ? Number(step, "radius", number) : RouteStep.DefaultRadius;
        if (radius <= 0)
        {
            throw new InvalidDataException($"step {number}: the radius is above 0");
        }

        return RouteStep.MoveTo(point[0].GetSingle(), point[1].GetSingle(), Flag(step, "run", number), Flag(step, "jump", number), radius);
    }

    private static JsonElement Property(JsonElement root, string name, JsonValueKind kind) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) && value.ValueKind == kind
            ? value
            : throw new InvalidDataException($"it has no \"{name}\" {(kind == JsonValueKind.Array ? "list" : "text")}");

    private static string Text(JsonElement root, string name) => Property(root, name, JsonValueKind.String).GetString()!;

    private static float Number(JsonElement step, string name, int number) =>
        step.GetProperty(name) is { ValueKind: JsonValueKind.Number } value && float.IsFinite(value.GetSingle())
            ? value.GetSingle()
            : throw new InvalidDataException($"step {number}: {name} is a number");

    private static bool Flag(JsonElement step, string name, int number) =>
        !step.TryGetProperty(name, out var value) ? false
        : value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean()
        : throw new InvalidDataException($"step {number}: {name} is true or false");
}
