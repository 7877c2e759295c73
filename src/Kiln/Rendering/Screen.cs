namespace Kiln.Rendering;

/// <summary>The drawing surface's size in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;
}
