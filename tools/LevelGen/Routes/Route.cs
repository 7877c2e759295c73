namespace Cragstep.Tools.LevelGen.Routes;

/// <summary>The scripted way through one level, in world units.</summary>
public sealed class Route
{
    private readonly List<RouteStep> _steps = [];

    public IReadOnlyList<RouteStep> Steps => _steps;

    public void Add(RouteStep step) => _steps.Add(step);

    /// <summary>Horizontal length of the polyline through the route's targets, starting at the start pose.</summary>
    public float Length(float startX, float startZ)
    {
        float length = 0, x = startX, z = startZ;
        foreach (var step in _steps.Where(s => s.Kind == StepKind.MoveTo))
        {
            length += MathF.Sqrt((step.X - x) * (step.X - x) + (step.Z - z) * (step.Z - z));
            (x, z) = (step.X, step.Z);
        }

        return length;
    }
}
