/*
 * Models each kind of step with one immutable record, whose factories set what that kind uses and
 * leave the rest at defaults.
 */
namespace Cragstep.Tools.LevelGen.Routes;

public enum StepKind
{
    Wait,
    Face,
    MoveTo,
}

/// <summary>One instruction of a scripted route; see <see cref="RouteText"/> for what each one means.</summary>
public sealed record RouteStep(StepKind Kind, float X = 0, float Z = 0, bool Run = false, bool Jump = false, float Seconds = 0, float Yaw = 0, float Radius = RouteStep.DefaultRadius)
{
    /// <summary>
    /// RouteText omits a radius equal to this, so readers must take a missing one as 0.3.
    /// </summary>
    public const float DefaultRadius = 0.3f;

    public static RouteStep Wait(float seconds) => new(StepKind.Wait, Seconds: seconds);

    public static RouteStep Face(float yaw) => new(StepKind.Face, Yaw: yaw);

    public static RouteStep MoveTo(float x, float z, bool run, bool jump = false, float radius = DefaultRadius) =>
        new(StepKind.MoveTo, x, z, run, jump, Radius: radius);
}
