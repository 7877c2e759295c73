using Kiln.Rendering;

namespace Cragstep.Desktop.Tests;

public sealed class UiGalleryScreenshotTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // The gallery at 1280×720 draws its layout one canvas unit to a pixel; rows here count from the top.
    private static readonly Color32 Background = new Color(0.16f, 0.18f, 0.22f).ToColor32();

    private static bool Near(Color32 p, Color32 q, int tolerance) =>
        Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

    private static bool IsWhiteInk(Color32 p) => p.R > 200 && p.G > 200 && p.B > 200;

    private static bool IsDarkInk(Color32 p) => p.R < 110 && p.G < 110 && p.B < 110;

    private static Picture Shoot(VirtualScreen screen, GameProcess game)
    {
        string shot = Path.Combine(game.Root, "gallery.png");
        var result = game.Run(screen.Display, null, "--scene", "UiGalleryScene", "--screenshot", shot, "--frames", "30");
        Assert.True(result.ExitCode == 0, result.ToString());
        return Picture.Load(shot);
    }

    [Fact]
    public void Text_is_drawn_inside_its_labels_with_the_shipped_font()
    {
        using var game = new GameProcess();
        var picture = Shoot(screen, game);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // "Widget gallery", bold 48, left-aligned in the title rectangle (40, 24)–(740, 80).
        double inkInTitle = picture.Share(IsWhiteInk, 40, 24, 340, 56);
        double inkAfterTitle = picture.Share(IsWhiteInk, 460, 24, 280, 56);
        double inkAboveTitle = picture.Share(IsWhiteInk, 40, 0, 340, 20);
        Assert.True(inkInTitle > 0.12, $"The title's glyphs should cover much of its left part; {inkInTitle:P1} is white.");
        Assert.True(inkAfterTitle < 0.002 && inkAboveTitle < 0.002,
            $"Nothing should be drawn right of or above the title text (right {inkAfterTitle:P2}, above {inkAboveTitle:P2}).");

        // Anti-aliased glyph edges: a real TTF font gives many grey levels between ink and background.
        int levels = Enumerable.Range(0, 56).SelectMany(y => Enumerable.Range(40, 340).Select(x => picture.At(x, 24 + y).R)).Distinct().Count();
        Assert.True(levels > 40, $"Smooth glyph edges show many levels of grey; the title has {levels}.");

        // The first row of the scroll list, "Level 1" in dark ink centred on a white row at rows 148..204.
        double rowInk = picture.Share(IsDarkInk, 960, 160, 120, 30);
        double rowMargin = picture.Share(IsDarkInk, 820, 160, 100, 30);
        Assert.True(rowInk > 0.05 && rowMargin < 0.001, $"The list row's label should be centred in it (centre {rowInk:P1}, margin {rowMargin:P2}).");
    }

    [Theory]
    // Raw images with texture rectangles into an 8×8 atlas whose tile colour encodes its column and row from the top.
    [InlineData(40, 60, 60, 200)]   // (0.125, -0.25): the tile one row down from the top and one column in, tile 9
    [InlineData(150, 30, 30, 200)]  // (0, -0.125): the top-left tile, tile 0
    [InlineData(260, 240, 240, 200)] // (0.875, 1): wraps past the top to the bottom-right tile, tile 63
    public void A_raw_image_shows_the_atlas_tile_its_texture_rectangle_addresses(int left, byte r, byte g, byte b)
    {
        using var game = new GameProcess();
        var picture = Shoot(screen, game);
        var expected = new Color32(r, g, b);
        double share = picture.Share(p => Near(p, expected, 3), left + 8, 212, 80, 80);
        Assert.True(share > 0.99, $"The raw image at x {left} should be filled with {expected}; {share:P1} is, the centre shows {picture.At(left + 48, 252)}.");
        Assert.True(Near(picture.At(left - 4, 252), Background, 3), "Beside the tile the background shows.");
    }

    [Fact]
    public void The_scroll_list_is_clipped_to_its_viewport()
    {
        using var game = new GameProcess();
        var picture = Shoot(screen, game);
        // The viewport spans rows 140..470; rows below it (the list's sixth row would reach them) show the background.
        double below = picture.Share(p => p.R > 200 && p.G > 200, 808, 472, 420, 6);
        double inside = picture.Share(p => p.R > 200 && p.G > 200, 808, 150, 420, 50);
        Assert.True(inside > 0.5 && below < 0.01, $"Rows inside the viewport show ({inside:P0}), rows past its bottom edge are cut ({below:P1}).");
    }
}
