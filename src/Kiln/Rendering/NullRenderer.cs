namespace Kiln.Rendering;

/// <summary>Draws nothing; captures give a known picture (a horizontal gradient over a vertical one) so tests can check what was stored.</summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public int Captures { get; private set; }

    public void Render(Engine engine) => FramesRendered++;

    public void Present()
    {
    }

    public Texture2D CaptureScreen()
    {
        Captures++;
        return KnownPicture(Screen.Width, Screen.Height);
    }

    /// <summary>Red rises left to right, green rises bottom to top, blue is 64.</summary>
    public static Texture2D KnownPicture(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)(x * 255 / Math.Max(1, width - 1)), (byte)(y * 255 / Math.Max(1, height - 1)), 64));
            }
        }

        texture.Apply();
        return texture;
    }
}
