namespace Kiln;

/// <summary>Application-wide facts and requests the game reads or makes.</summary>
public static class Application
{
    internal static void ResetStatics() => TouchMode = false;

    /// <summary>The game's version string, set by the host from the game assembly.</summary>
    public static string Version { get; set; } = "0.0.0";

    /// <summary>The desktop player asked for the on-screen touch controls instead of keyboard and mouse.</summary>
    public static bool TouchMode { get; set; }

    /// <summary>Asks the host to close the application after this frame.</summary>
    public static void Quit() => Engine.Current?.Quit();
}
