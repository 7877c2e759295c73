namespace Kiln.Rendering;

/// <summary>The screen capture the game asks for at the end of a frame.</summary>
public static class ScreenCapture
{
    /// <summary>Captures the frame drawn so far. Call from a routine after <see cref="WaitEndOfFrame"/>.</summary>
    public static Texture2D CaptureScreenshotAsTexture() => Engine.RequireCurrent().Renderer.CaptureScreen();
}
