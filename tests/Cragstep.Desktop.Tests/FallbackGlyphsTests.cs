/*
 * Exercises FallbackGlyphs with the game's real font files, read from the source tree through the
 * loader function that its constructor takes. One test checks which font in the search order
 * supplies a character, the other when fonts are loaded and what is cached.
 */
using Kiln.Raylib;

namespace Cragstep.Desktop.Tests;

/// <summary>Text in any script: which shipped font draws a character the UI font's atlas lacks, rasterised without a window.</summary>
public sealed class FallbackGlyphsTests
{
    private static readonly string Content = FindContent();

    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file. It runs in a
    /// static initializer, so a failure here fails every test of the class.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cragstep.sln")))
            {
                return Path.Combine(dir.FullName, "src", "Cragstep.Game", "Content");
            }
        }

        throw new DirectoryNotFoundException("The game's content folder is not above the test's folder.");
    }

    private static FallbackGlyphs Glyphs() => new(name => File.ReadAllBytes(Path.Combine(Content, name)));

    /// <summary>
    /// The number is the expected Source, the font's place in the search order, or -1 when no font
    /// has the character. The choice is made per character: 😀 stops at 0 while 🦊 goes on to 3.
    /// </summary>
    public static TheoryData<string, int> Characters => new()
    {
        { "熔", 1 },
        { "崖", 1 },
        { "ス", 1 },
        { "한", 2 },
        { "α", 0 },
        { "☺", 0 },
        { "🏃", 3 },
        { "😀", 0 },
        { "🦊", 3 },
        { "\U0010FFFD", -1 },
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_character_outside_the_atlas_comes_from_the_first_shipped_font_that_has_it_or_is_a_box(string character, int source)
    {
        using var glyphs = Glyphs();
        // Joins a surrogate pair into one code point: 🏃 is two chars in the string but a single
        // U+1F3C3.
        int codepoint = char.ConvertToUtf32(character, 0);
        Assert.False(UiFonts.AllInAtlas(character));

        var glyph = glyphs.Get(codepoint, 32);
        Assert.Equal(source, glyph.Source);
        Assert.True(glyph.Advance > 0);
        if (source >= 0)
        {
            // Real ink: some pixels covered, not all (a filled square would be a box too).
            int inked = Enumerable.Range(0, glyph.Width * glyph.Height).Count(i => glyph.Pixels[(2 * i) + 1] > 128);
            // Pixels holds two bytes a pixel, and the second is read as coverage. A 20 × 20 glyph
            // would need between 8 and 392 covered pixels.
            Assert.InRange(inked, 8, (glyph.Width * glyph.Height) - 8);
        }
    }

    [Fact]
    public void The_fonts_are_read_only_when_a_glyph_outside_the_atlas_is_first_asked_for_and_each_glyph_once()
    {
        var read = new List<string>();
        // The loader notes each name it is asked for, so the list shows both the order and the
        // number of reads.
        using var glyphs = new FallbackGlyphs(name =>
        {
            read.Add(name);
            return File.ReadAllBytes(Path.Combine(Content, name));
        });
        Assert.Empty(read);

        var first = glyphs.Get('崖', 32);
        // The second font is opened only because the first lacks the character.
        Assert.Equal(["Fonts/DejaVuSans.ttf", "Fonts/DroidSansFallbackFull.ttf"], read);
        Assert.Same(first, glyphs.Get('崖', 32));
        // The size is part of what identifies a cached glyph, so 96 gives a new object, yet the
        // count below stays at 2 because the fonts are not read again.
        Assert.NotSame(first, glyphs.Get('崖', 96));
        Assert.Equal(2, read.Count);
        Assert.True(UiFonts.AllInAtlas("Lava Run — уровень"));
    }
}
