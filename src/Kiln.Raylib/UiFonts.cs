using Kiln.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The game's TTF font in two styles, each at two sizes: text is drawn from the size that is closest from above
/// (scaled down with bilinear filtering), so labels stay crisp at any window size. Characters its atlas does not
/// hold (any script, emoji) come from <see cref="FallbackGlyphs"/>, glyph by glyph.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    private static readonly HashSet<int> InAtlas = [.. Codepoints()];
    private readonly FallbackGlyphs _fallback = new();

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

    /// <summary>True when every character of the text is in the atlas, so raylib can draw and measure it in one go.</summary>
    internal static bool AllInAtlas(string text)
    {
        foreach (char c in text)
        {
            if (!InAtlas.Contains(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Width of one line, the fallback glyphs' advances included.</summary>
    public float Measure(string text, float fontSize, FontStyle style)
    {
        var font = Pick(fontSize, style);
        if (AllInAtlas(text))
        {
            return NativeText.Measure(font, text, fontSize, 0).X;
        }

        float width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(font, rune.Value, fontSize);
        }

        return width;
    }

    /// <summary>Draws one line with its top-left at the position.</summary>
    public void Draw(string text, Vector2 position, float fontSize, FontStyle style, Raylib_cs.Color color)
    {
        var font = Pick(fontSize, style);
        if (AllInAtlas(text))
        {
            NativeText.Draw(font, text, position, fontSize, 0, color);
            return;
        }

        var pen = position;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (InAtlas.Contains(cp))
            {
                RL.DrawTextCodepoint(font, cp, pen, fontSize, color);
            }
            else if (!IsInvisible(rune))
            {
                _fallback.Draw(_fallback.Get(cp, font.BaseSize), pen, fontSize, color);
            }

            pen.X += Advance(font, cp, fontSize);
        }
    }

    private float Advance(Font font, int codepoint, float fontSize)
    {
        float scale = fontSize / font.BaseSize;
        if (InAtlas.Contains(codepoint))
        {
            var glyph = RL.GetGlyphInfo(font, codepoint);
            return (glyph.AdvanceX != 0 ? glyph.AdvanceX : RL.GetGlyphAtlasRec(font, codepoint).Width) * scale;
        }

        return IsInvisible(new System.Text.Rune(codepoint)) ? 0 : _fallback.Get(codepoint, font.BaseSize).Advance * scale;
    }

    // Joiners, variation selectors and other format characters shape the glyphs around them and have none of their own.
    private static bool IsInvisible(System.Text.Rune rune) =>
        System.Text.Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format
        || rune.Value is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    public void Dispose()
    {
        _fallback.Dispose();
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
        text.Length == 0 ? 0 : fonts.Measure(text, fontSize, style);

    // The height DejaVu Sans spans from ascender to descender.
    public float LineHeight(float fontSize) => fontSize * 1.17f;
}
