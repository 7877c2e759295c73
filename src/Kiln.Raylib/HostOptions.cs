namespace Kiln.Raylib;

/// <summary>How the desktop host runs: the window, the first scene, and the unattended modes.</summary>
public sealed record HostOptions
{
    public string Title { get; init; } = "Cragstep";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// The file that keeps the window's size, place and full-screen state between runs; none keeps nothing. The
    /// unattended modes always open at <see cref="Width"/> × <see cref="Height"/> and leave the file alone.
    /// </summary>
    public string? WindowFile { get; init; }

    /// <summary>The window's icon, if any.</summary>
    public Rendering.Texture2D? Icon { get; init; }

    /// <summary>
    /// Work that needs no window (reading files, decoding pictures, building tables), run on a worker thread while
    /// the window opens; it returns the options to run on, e.g. with the <see cref="Icon"/> and volumes it worked
    /// out. The host waits for it once the window is open, before it sets the icon or loads the first scene, and a
    /// fault in it is thrown there; a run that ends before its window opens waits for it too, logging its fault. It
    /// must call nothing of raylib and touch nothing the window's opening reads.
    /// </summary>
    public Func<HostOptions, HostOptions>? Prepare { get; init; }

    /// <summary>The scene built before the first frame.</summary>
    public required string StartScene { get; init; }

    /// <summary>Stops after this many frames (with <see cref="ScreenshotPath"/>, after saving the last one).</summary>
    public int? Frames { get; init; }

    /// <summary>Saves the last frame of <see cref="Frames"/> as a PNG here, then exits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The master volume, 0 to 1 (the engine's default when none).</summary>
    public float? MasterVolume { get; init; }

    /// <summary>The sound effects' volume, 0 to 1 (the engine's default when none).</summary>
    public float? EffectsVolume { get; init; }

    /// <summary>Runs this many frames without a frame cap and prints the median and 95th percentile frame times.</summary>
    public int? FrameTimeFrames { get; init; }
}
