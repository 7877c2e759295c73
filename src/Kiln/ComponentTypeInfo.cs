/*
 * Reflects over a component type to see which hooks it overrides, and caches the answer so later
 * components of that type skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>Which lifecycle hooks a component type overrides, so the loop skips the empty ones.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasStart { get; }

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasStart = Overrides(type, nameof(Component.Start));
    }

    /// <summary>
    /// Racing threads may each build an info, but GetOrAdd returns the one stored.
    /// </summary>
    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too, since only Component's
        // own empty method is excluded.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
