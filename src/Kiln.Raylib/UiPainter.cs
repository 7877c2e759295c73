namespace Kiln.Raylib;

/// <summary>Draws the UI canvases of the engine over the 3D frame.</summary>
internal static class UiPainter
{
    public static void Draw(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
    }
}
