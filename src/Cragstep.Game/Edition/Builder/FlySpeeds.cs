using System.Globalization;

namespace Cragstep.Edition.Builder;

/// <summary>The builder's three fly speeds, as the setting stores them, and the speed each gives.</summary>
public static class FlySpeeds
{
    public const string Slow = "slow";
    public const string Normal = "normal";
    public const string Fast = "fast";

    /// <summary>The editor's own flying speed, which "normal" keeps.</summary>
    public const float NormalSpeed = 6f;

    public static IReadOnlyList<string> Names { get; } = [Slow, Normal, Fast];

    /// <summary>Units a second for a stored name; an unknown one flies at the normal speed.</summary>
    public static float SpeedOf(string name) => name switch
    {
        Slow => NormalSpeed * 0.5f,
        Fast => NormalSpeed * 2f,
        _ => NormalSpeed,
    };

    /// <summary>"Fast (12 a second)".</summary>
    public static string Display(string name) =>
        string.Create(CultureInfo.InvariantCulture, $"{Title(name)} ({SpeedOf(name):0.#} a second)");

    public static string Title(string name) => name switch
    {
        Slow => "Slow",
        Fast => "Fast",
        _ => "Normal",
    };

    /// <summary>The next speed, from fast back to slow.</summary>
    public static string After(string name) => Names[(Math.Max(0, IndexOf(name)) + 1) % Names.Count];

    private static int IndexOf(string name)
    {
        for (int i = 0; i < Names.Count; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }
}
