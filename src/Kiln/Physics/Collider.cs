namespace Kiln.Physics;

/// <summary>Something the collision world knows; its tag is its object's tag.</summary>
public abstract class Collider : Component
{
    /// <summary>A number unique in the process, for the ignore pairs.</summary>
    public int ColliderId { get; } = Interlocked.Increment(ref _nextId);

    private static int _nextId;
}
