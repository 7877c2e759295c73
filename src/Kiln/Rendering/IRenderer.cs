namespace Kiln.Rendering;

/// <summary>What a backend does each frame: draw the world, allow a capture, then show the frame.</summary>
public interface IRenderer
{
    /// <summary>Draws every enabled renderer seen by the main camera, then the UI.</summary>
    void Render(Engine engine);

    /// <summary>The frame drawn so far; valid between <see cref="Render"/> and <see cref="Present"/> (end-of-frame routines).</summary>
    Texture2D CaptureScreen();

    /// <summary>Shows the frame.</summary>
    void Present();
}
