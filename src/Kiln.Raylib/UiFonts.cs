using Kiln.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The game's TTF font in two styles, each at two sizes: text is drawn from the size that is closest from above
/// (scaled down with bilinear filtering), so labels stay crisp at any window size.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    private const string RegularResource = "Fonts/DejaVuSans.ttf";
    private const string BoldResource = "Fonts/DejaVuSans-Bold.ttf";
    private const int SmallSize = 32;
    private const int LargeSize = 96;

    private readonly Font[] _regular;
    private readonly Font[] _bold;

    private UiFonts(Font[] regular, Font[] bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>Latin with Latin-1 (the no-break space included), basic Cyrillic, common punctuation and arrows, and the check mark of passed levels.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }

        for (int c = 0x400; c <= 0x45F; c++)
        {
            list.Add(c);
        }

        for (int c = 0x2010; c <= 0x2026; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2039, 0x203A, 0x20AC, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x2713]);
        return [.. list];
    }

    /// <summary>Loads the fonts shipped with the game (from its resources); falls back to raylib's own font when they are missing.</summary>
    public static UiFonts Load()
    {
        var codepoints = Codepoints();
        return new UiFonts(LoadStyle(RegularResource, codepoints), LoadStyle(BoldResource, codepoints));
    }

    public Font Pick(float pixelSize, FontStyle style)
    {
        var set = style == FontStyle.Bold ? _bold : _regular;
        return pixelSize <= SmallSize * 1.1f ? set[0] : set[1];
    }

    public void Dispose()
    {
        foreach (var font in _regular.Concat(_bold).Distinct())
        {
            if (font.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.UnloadFont(font);
            }
        }
    }

    private static Font[] LoadStyle(string resource, int[] codepoints)
    {
        var bytes = Resources.LoadBytes(resource);
        if (bytes is null)
        {
            Log.Warning($"The font '{resource}' is not among the game's resources: text is drawn with raylib's built-in font.");
            return [RL.GetFontDefault(), RL.GetFontDefault()];
        }

        return [LoadSize(bytes, SmallSize, codepoints), LoadSize(bytes, LargeSize, codepoints)];
    }

    private static Font LoadSize(byte[] bytes, int size, int[] codepoints)
    {
        var font = RL.LoadFontFromMemory(".ttf", bytes, size, codepoints, codepoints.Length);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }
}

/// <summary>Measures with the fonts the painter draws with, so layout in the engine matches the pixels.</summary>
internal sealed class UiTextMeasurer(UiFonts fonts) : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, FontStyle style) =>
        text.Length == 0 ? 0 : NativeText.Measure(fonts.Pick(fontSize, style), text, fontSize, 0).X;

    // The height DejaVu Sans spans from ascender to descender.
    public float LineHeight(float fontSize) => fontSize * 1.17f;
}
