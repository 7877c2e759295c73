/*
 * Reads route scripts from the game's embedded resources into typed steps that a runner can play
 * in order. All lists the names and Load turns one into a Route through Parse, which can also be
 * given JSON text directly. Both resource methods register the game assembly themselves, so
 * callers need no set-up and may call them in any order.
 */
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
internal sealed record RouteStep(RouteStepKind Kind, float X = 0, float Z = 0, bool Run = false, bool Jump = false, float Seconds = 0, float Yaw = 0, float Radius = 0.3f)
{
    /// <summary>
    /// Jump is tested before run, so a step with both flags reads as "jump"; this text says nothing
    /// of the run flag then.
    /// </summary>
    public override string ToString() => Kind switch
    {
        RouteStepKind.Wait => $"wait {Seconds} s",
        RouteStepKind.Face => $"face {Yaw}°",
        _ => $"{(Jump ? "jump" : Run ? "run" : "walk")} to ({X}, {Z})",
    };
}

/// <summary>A scripted way through one built-in level: the level's id and the steps, in order.</summary>
internal sealed record Route(string Name, string Level, IReadOnlyList<RouteStep> Steps)
{
    public const string Folder = "Routes/";

    /// <summary>The route resources the game ships, by name ("Routes/level_01.route.json").</summary>
    public static IReadOnlyList<string> All()
    {
        Resources.Register(typeof(Cragstep.Scenes.GameScenes).Assembly);
        return [.. Resources.List(Folder).Where(n => n.EndsWith(".route.json", StringComparison.Ordinal))];
    }

    public static Route Load(string name)
    {
        Resources.Register(typeof(Cragstep.Scenes.GameScenes).Assembly);
        // A missing resource stops here with its name, before the parser is given null.
        var text = Resources.LoadText(name) ?? throw new InvalidOperationException($"There is no route '{name}'.");
        return Parse(name, text);
    }

    /// <summary>
    /// Needs a "level" string and a "steps" array; a missing one throws. Each step's kind comes
    /// from the property it holds, tried in the order wait, face, moveTo, so a step with both
    /// "wait" and "moveTo" just waits.
    /// </summary>
    public static Route Parse(string name, string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var steps = new List<RouteStep>();
        foreach (var step in root.GetProperty("steps").EnumerateArray())
        {
            if (step.TryGetProperty("wait", out var wait))
            {
                steps.Add(new RouteStep(RouteStepKind.Wait, Seconds: wait.GetSingle()));
            }
            else if (step.TryGetProperty("face", out var face))
            {
                steps.Add(new RouteStep(RouteStepKind.Face, Yaw: face.GetSingle()));
            }
            else
            {
                // A step with none of the three properties throws here, so a misspelt kind is not
                // skipped.
                var point = step.GetProperty("moveTo");
                // The point is a pair of X and Z, without a height: {"moveTo": [3, 12], "jump":
                // true} becomes X 3, Z 12, a jump without running, and the default radius of 0.3.
                steps.Add(new RouteStep(
                    RouteStepKind.MoveTo,
                    point[0].GetSingle(),
                    point[1].GetSingle(),
                    Flag(step, "run"),
                    Flag(step, "jump"),
                    Radius: step.TryGetProperty("radius", out var r) ? r.GetSingle() : 0.3f));
            }
        }

        return new Route(name, root.GetProperty("level").GetString()!, steps);
    }

    /// <summary>
    /// A flag left out counts as false, while a value that is not a JSON boolean throws.
    /// </summary>
    private static bool Flag(JsonElement step, string name) => step.TryGetProperty(name, out var value) && value.GetBoolean();
}
