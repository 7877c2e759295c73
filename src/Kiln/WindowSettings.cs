namespace Kiln;

/// <summary>
/// How the player wants the window run, read by the backend every frame (an engine service, so a headless host
/// simply never applies it).
/// </summary>
public sealed class WindowSettings
{
    /// <summary>A borderless window over the whole screen.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Waits for the display's refresh before showing each frame.</summary>
    public bool VSync { get; set; }

    /// <summary>Frames a second at most; null leaves it to the game's target rate, 0 runs uncapped.</summary>
    public int? FrameCap { get; set; }
}
