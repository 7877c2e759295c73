using Kiln.UI;
using UiRect = Kiln.UI.Rect;
using Raylib_cs;
using RaylibColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// Draws the engine's UI draw list over the 3D frame: quads with explicit texture coordinates (so texture rectangles
/// below 0 or past 1 wrap into neighbouring atlas tiles), lines of text with the game's font, and scissor clipping
/// for scroll views. The UI's screen has y up; raylib's has y down, converted here. Texture coordinates pass through
/// unchanged: the shared texture cache uploads rows bottom first, so v = 0 is the bottom on both sides.
/// </summary>
internal static class UiPainter
{
    private static UiFonts? _fonts;

    public static void Draw(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var ui = UiSystem.For(engine);
        if (!ui.HasCanvases)
        {
            return;
        }

        EnsureFonts();
        var list = ui.BuildFrameDrawList();
        var renderer = engine.Renderer as RaylibRenderer;
        int height = RL.GetScreenHeight();
        UiRect? clip = null;
        bool scissor = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            var commands = list.Commands;
            for (int i = 0; i < commands.Count; i++)
            {
                var command = commands[i];
                if (command.Clip != clip)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (scissor)
                    {
                        RL.EndScissorMode();
                        scissor = false;
                    }

                    clip = command.Clip;
                    if (clip is { } c)
                    {
                        int x = (int)MathF.Floor(c.XMin);
                        int y = (int)MathF.Floor(height - c.YMax);
                        RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.XMax) - x), Math.Max(0, (int)MathF.Ceiling(height - c.YMin) - y));
                        scissor = true;
                    }
                }

                switch (command)
                {
                    case UiQuad quad:
                        DrawQuad(quad, renderer, height);
                        break;
                    case UiText text:
                        DrawText(text, height);
                        break;
                }
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            if (scissor)
            {
                RL.EndScissorMode();
            }

            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>The regular font for text of <paramref name="pixelSize"/>, loaded on first use.</summary>
    internal static Font Font(float pixelSize)
    {
        EnsureFonts();
        return _fonts!.Pick(pixelSize, FontStyle.Normal);
    }

    /// <summary>Loads the fonts once the window exists and hands their measurer to the engine's text layout.</summary>
    internal static void EnsureFonts()
    {
        if (_fonts is not null)
        {
            return;
        }

        _fonts = UiFonts.Load();
        TextMeasuring.Current = new UiTextMeasurer(_fonts);
    }

    private static void DrawQuad(UiQuad quad, RaylibRenderer? renderer, int height)
    {
        uint texture = quad.Texture is not null && renderer is not null
            ? renderer.Textures.Get(quad.Texture, renderer.Now).Id
            : Rlgl.GetTextureIdDefault();
        var uv = quad.Uv;
        float u0 = uv.XMin;
        float u1 = uv.XMax;
        float v0 = uv.YMin;
        float v1 = uv.YMax;
        var color = ToRaylib(quad.Color);

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(quad.TopLeft.X, height - quad.TopLeft.Y);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(quad.BottomLeft.X, height - quad.BottomLeft.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(quad.BottomRight.X, height - quad.BottomRight.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(quad.TopRight.X, height - quad.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawText(UiText text, int height)
    {
        var fonts = _fonts!;
        var color = ToRaylib(text.Color);
        var lines = text.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Text.Length == 0)
            {
                continue;
            }

            // Whole pixels keep the glyph edges sharp.
            var position = new Vector2(MathF.Round(line.TopLeft.X), MathF.Round(height - line.TopLeft.Y));
            fonts.Draw(line.Text, position, text.FontSize, text.Style, color);
        }
    }

    private static RaylibColor ToRaylib(Kiln.Rendering.Color c)
    {
        var bytes = c.ToColor32();
        return new RaylibColor(bytes.R, bytes.G, bytes.B, bytes.A);
    }
}
