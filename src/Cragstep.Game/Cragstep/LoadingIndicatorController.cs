using Kiln;

namespace Cragstep;

/// <summary>Turns its spinner a quarter turn per second.</summary>
public class LoadingIndicatorController : Component
{
    protected override void Update() => Transform.Rotate(-Transform.Forward, 90f * GameTime.DeltaTime, Space.World);
}
