namespace Kiln;

/// <summary>Application-wide facts and requests the game reads or makes.</summary>
public static class Application
{
    /// <summary>The game's version string, set by the host from the game assembly.</summary>
    public static string Version { get; set; } = "0.0.0";

    /// <summary>Asks the host to close the application after this frame.</summary>
    public static void Quit() => Engine.Current?.Quit();
}
