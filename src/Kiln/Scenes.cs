namespace Kiln;

/// <summary>The registry of scenes by name and the way to load one.</summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);

    internal static void ResetStatics()
    {
        lock (Builders)
        {
            Builders.Clear();
        }
    }

    /// <summary>Registers the builder (the scene data) for a name; registering again replaces it.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (Builders)
        {
            Builders[name] = build;
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (Builders)
        {
            return Builders.ContainsKey(name);
        }
    }

    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Builders)
            {
                return [.. Builders.Keys];
            }
        }
    }

    /// <summary>Loads a scene at the end of this frame: every object but the survivors goes.</summary>
    public static void Load(string name) => Engine.RequireCurrent().RequestLoad(name);

    /// <summary>The name of the scene last loaded.</summary>
    public static string? ActiveName => Engine.Current?.ActiveSceneName;

    internal static Action GetBuilder(string name)
    {
        lock (Builders)
        {
            if (Builders.TryGetValue(name, out var build))
            {
                return build;
            }
        }

        throw new ArgumentException($"Scene '{name}' is not registered: register it with Scenes.Register before loading it.", nameof(name));
    }
}
