using System.Runtime.InteropServices;
using Raylib_cs;
using RaylibColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// Glyphs the UI font's atlas does not hold: looked up in the shipped fonts in turn (the UI font itself for what
/// its atlas leaves out, a wide Chinese and Japanese fallback, a Hangul font, a symbol and emoji font), rasterised the first time a text needs
/// one, never at start-up. The fonts are read only when the first such glyph is asked for. Bitmaps are made on any
/// thread (layout measures off the main thread); their textures only on the drawing thread. A glyph no font has
/// is a box, drawn as its outline.
/// </summary>
internal sealed unsafe class FallbackGlyphs : IDisposable
{
    /// <summary>The fonts asked, first to last.</summary>
    internal static readonly string[] Sources = ["Fonts/DejaVuSans.ttf", "Fonts/DroidSansFallbackFull.ttf", "Fonts/NanumSquareR.ttf", "Fonts/Symbola.ttf"];

    private readonly Func<string, byte[]?> _load;
    private readonly byte[]?[] _fonts = new byte[]?[Sources.Length];
    private readonly bool[] _loaded = new bool[Sources.Length];
    private readonly Dictionary<(int Codepoint, int Size), Glyph> _glyphs = [];
    private readonly Lock _lock = new();

    public FallbackGlyphs(Func<string, byte[]?>? load = null) => _load = load ?? Resources.LoadBytes;

    /// <summary>The glyph at that raster size; its bitmap is made on first use.</summary>
    public Glyph Get(int codepoint, int size)
    {
        lock (_lock)
        {
            if (_glyphs.TryGetValue((codepoint, size), out var known))
            {
                return known;
            }

            var glyph = Rasterise(codepoint, size);
            _glyphs[(codepoint, size)] = glyph;
            return glyph;
        }
    }

    /// <summary>Draws the glyph with its top-left at the pen; the bitmap is uploaded on first draw.</summary>
    public void Draw(Glyph glyph, System.Numerics.Vector2 pen, float fontSize, RaylibColor color)
    {
        float scale = fontSize / glyph.Size;
        if (glyph.Source < 0)
        {
            // The box: the height of a capital, a little narrower than the advance.
            RL.DrawRectangleLinesEx(
                new Rectangle(pen.X + (fontSize * 0.08f), pen.Y + (fontSize * 0.2f), fontSize * 0.44f, fontSize * 0.72f),
                MathF.Max(1f, fontSize / 16f),
                color);
            return;
        }

        if (glyph.Width == 0 || glyph.Height == 0)
        {
            return;
        }

        if (glyph.Texture.Id == 0)
        {
            glyph.Texture = Upload(glyph);
        }

        RL.DrawTexturePro(
            glyph.Texture,
            new Rectangle(0, 0, glyph.Width, glyph.Height),
            new Rectangle(pen.X + (glyph.OffsetX * scale), pen.Y + (glyph.OffsetY * scale), glyph.Width * scale, glyph.Height * scale),
            System.Numerics.Vector2.Zero,
            0f,
            color);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var glyph in _glyphs.Values)
            {
                if (glyph.Texture.Id != 0)
                {
                    RL.UnloadTexture(glyph.Texture);
                    glyph.Texture = default;
                }
            }

            _glyphs.Clear();
        }
    }

    private Glyph Rasterise(int codepoint, int size)
    {
        for (int source = 0; source < Sources.Length; source++)
        {
            if (Font(source) is not { } bytes)
            {
                continue;
            }

            GlyphInfo* info;
            fixed (byte* data = bytes)
            {
                info = RL.LoadFontData(data, bytes.Length, size, &codepoint, 1, FontType.Default);
            }

            if (info is null)
            {
                continue;
            }

            try
            {
                var g = info[0];
                bool found = g.Value == codepoint && (g.AdvanceX > 0 || (g.Image.Data is not null && g.Image.Width > 0));
                if (!found)
                {
                    continue;
                }

                // The bitmap is coverage only; drawn as white with that alpha, it takes the text's colour.
                int w = g.Image.Data is null ? 0 : g.Image.Width, h = g.Image.Data is null ? 0 : g.Image.Height;
                var pixels = new byte[w * h * 2];
                var coverage = (byte*)g.Image.Data;
                for (int i = 0; i < w * h; i++)
                {
                    pixels[2 * i] = 255;
                    pixels[(2 * i) + 1] = coverage[i];
                }

                return new Glyph(source, size, g.AdvanceX, g.OffsetX, g.OffsetY, w, h, pixels);
            }
            finally
            {
                RL.UnloadFontData(info, 1);
            }
        }

        return new Glyph(-1, size, (int)MathF.Round(size * 0.6f), 0, 0, 0, 0, []);
    }

    private byte[]? Font(int source)
    {
        if (!_loaded[source])
        {
            _loaded[source] = true;
            _fonts[source] = _load(Sources[source]);
            if (_fonts[source] is null)
            {
                Log.Warning($"The font '{Sources[source]}' is not among the game's resources: its glyphs are drawn as boxes.");
            }
        }

        return _fonts[source];
    }

    private static Texture2D Upload(Glyph glyph)
    {
        var handle = GCHandle.Alloc(glyph.Pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = glyph.Width,
                Height = glyph.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>One rasterised glyph: which font had it (−1: none, a box), its metrics at <see cref="Size"/> pixels, its bitmap.</summary>
    internal sealed class Glyph(int source, int size, int advance, int offsetX, int offsetY, int width, int height, byte[] pixels)
    {
        public int Source { get; } = source;

        public int Size { get; } = size;

        public int Advance { get; } = advance;

        public int OffsetX { get; } = offsetX;

        public int OffsetY { get; } = offsetY;

        public int Width { get; } = width;

        public int Height { get; } = height;

        /// <summary>Grey and alpha per pixel, rows from the top.</summary>
        public byte[] Pixels { get; } = pixels;

        public Texture2D Texture { get; set; }
    }
}
