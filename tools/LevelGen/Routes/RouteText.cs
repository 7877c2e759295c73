using System.Globalization;
using System.Text;

namespace Cragstep.Tools.LevelGen.Routes;

// Route files (Content/Routes/level_NN.route.json) script a playtest through one level:
//   { "level": "01", "map": "Levels/level_01.json", "steps": [ step, step, ... ] }
// The player starts at the map's start pose; the run begins once it can move. Steps run in order, one at a time:
//   {"wait": s}                 release every key for s seconds (on the ground: the forward axis eases out, so
//                               the player coasts to a stop in about a third of a second).
//   {"face": yaw}               turn the player at once to heading yaw in degrees (0 = +z, 90 = +x); no frames pass.
//   {"moveTo": [x, z], "run": r, "jump": j, "radius": d}
//                               hold forward (and the run key when r) and, every frame while the point is farther
//                               than 0.5 horizontally, turn the player to face it; nearer than that, and from the
//                               moment the point counts as reached (below), the heading is kept. With j the jump
//                               key goes down as soon as the player has stood on the ground for 0.05 s without it
//                               (a jump held through a landing is ignored by the controller), and
//                               is held until the player has left the ground rising (at most 1.5 s after the step
//                               began), then released; a jump therefore takes off where the previous step ended, or
//                               just after the next landing. The step is done when the point is within d (default 0.3)
//                               horizontally or has been passed (it lies behind the player, seen along the line
//                               from where the step began) and, with j, once the player has landed again.
// Forward and run stay held from one moveTo to the next, so the player runs through the points without stopping.
// A step that takes more than 10 s fails the run. After the last step the runner keeps the last heading and keys
// for up to 2 s; the level must report its finish by then. Reaching a hazard or falling below -100 fails the run.
// Missing "run", "jump" and "radius" mean false, false and 0.3. Heights are left to the physics: only x and z are given.

/// <summary>Writes route files, one step per line.</summary>
public static class RouteText
{
    public static string Write(string levelId, string mapResource, Route route)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"level\": \"").Append(levelId).Append("\",\n");
        sb.Append("  \"map\": \"").Append(mapResource).Append("\",\n");
        sb.Append("  \"steps\": [\n");
        for (int i = 0; i < route.Steps.Count; i++)
        {
            sb.Append("    ").Append(Step(route.Steps[i]));
            sb.Append(i + 1 < route.Steps.Count ? ",\n" : "\n");
        }

        sb.Append("  ]\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    private static string Step(RouteStep step) => step.Kind switch
    {
        StepKind.Wait => $"{{\"wait\": {Num(step.Seconds)}}}",
        StepKind.Face => $"{{\"face\": {Num(step.Yaw)}}}",
        _ => $"{{\"moveTo\": [{Num(step.X)}, {Num(step.Z)}], \"run\": {Bool(step.Run)}, \"jump\": {Bool(step.Jump)}" +
             (step.Radius != RouteStep.DefaultRadius ? $", \"radius\": {Num(step.Radius)}" : string.Empty) + "}",
    };

    private static string Num(float value) => Math.Round(value, 3).ToString("0.0##", CultureInfo.InvariantCulture);

    private static string Bool(bool value) => value ? "true" : "false";
}
