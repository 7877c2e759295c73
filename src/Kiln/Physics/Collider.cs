namespace Kiln.Physics;

/// <summary>Something the collision world knows; its tag is its object's tag.</summary>
public abstract class Collider : Component
{
    // A holder rather than a plain int so that a copy of a template gets a number of its own.
    private readonly ColliderNumber _number = new();

    /// <summary>A number unique among the colliders of the process since the last reset of the statics, for the ignore pairs.</summary>
    public int ColliderId => _number.Value;

    internal sealed class ColliderNumber : IInstanceCopyable
    {
        private static int _next;

        internal static void ResetStatics() => Volatile.Write(ref _next, 0);

        public int Value { get; } = Interlocked.Increment(ref _next);

        public object CopyForInstance() => new ColliderNumber();
    }
}
