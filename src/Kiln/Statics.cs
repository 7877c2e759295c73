namespace Kiln;

/// <summary>
/// The one place that knows every process-wide singleton: each registers how to reset itself, and
/// the headless host resets them all between tests.
/// </summary>
public static class Statics
{
    private static readonly List<(string Name, Action Reset)> Resets = [];

    /// <summary>Registers a reset; call it from the singleton's static constructor or first use.</summary>
    public static void Register(string name, Action reset)
    {
        lock (Resets)
        {
            if (!Resets.Exists(r => r.Name == name))
            {
                Resets.Add((name, reset));
            }
        }
    }

    public static void ResetAll()
    {
        (string Name, Action Reset)[] all;
        lock (Resets)
        {
            all = [.. Resets];
        }

        foreach (var (_, reset) in all)
        {
            reset();
        }
    }
}
