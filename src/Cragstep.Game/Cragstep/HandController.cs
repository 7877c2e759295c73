using Kiln;

namespace Cragstep;

/// <summary>Holds the first-person hand of the player, which the builder shows in passing mode and hides in building mode.</summary>
public sealed class HandController : Component
{
    public SceneObject? Hand;
}
