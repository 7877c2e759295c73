/*
 * Runs the game as its own process on the virtual display for a fixed number of frames, then
 * judges what the run left behind: the pixels of a screenshot, the log, or the printed frame
 * times. The small colour tests sort single pixels into the materials of the scene, and the
 * picture's share and count calls apply them over rectangles. RowRange and MeanRow build on the
 * same counts, one row at a time, to find where a colour sits vertically. Each test checks the
 * exit code before anything else, so a failed run reports itself instead of a missing file or
 * line.
 */
using Kiln.Rendering;

namespace Cragstep.Desktop.Tests;

public sealed class ScreenshotTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // The cubes scene: a warm checker cube ahead, a blue cube at +x with a red band along the top of its
    // texture, a green cut-out cage at −x, a dark slate sky, and a magenta cage around the camera.
    private static readonly Color32 Sky = new Color(0.16f, 0.18f, 0.22f).ToColor32();

    /// <summary>
    /// A difference of up to 3 per channel still counts as sky.
    /// </summary>
    private static bool IsSky(Color32 p) => Math.Abs(p.R - Sky.R) <= 3 && Math.Abs(p.G - Sky.G) <= 3 && Math.Abs(p.B - Sky.B) <= 3;

    private static bool IsWarm(Color32 p) => p.R > p.B + 25 && p.G >= p.B;

    /// <summary>
    /// Orange and cream are both warm and differ in the ratio of green to red. At R = 200, green
    /// below 150 is orange, 160 or more is cream, and anything between is neither, so a blended
    /// edge pixel need not count for either.
    /// </summary>
    private static bool IsOrange(Color32 p) => IsWarm(p) && p.G < 0.75 * p.R;

    private static bool IsCream(Color32 p) => IsWarm(p) && p.G >= 0.8 * p.R;

    /// <summary>
    /// The floor of 120 keeps the sky out: its blue is only about 56.
    /// </summary>
    private static bool IsBlue(Color32 p) => p.B > 120 && p.B > p.R + 60 && p.B > p.G + 20;

    /// <summary>
    /// There is no brightness floor here, only leads over red and blue, so a shaded (20, 65, 30)
    /// still counts as green.
    /// </summary>
    private static bool IsGreen(Color32 p) => p.G > p.R + 40 && p.G > p.B + 30;

    private static bool IsMagenta(Color32 p) => p.R > 150 && p.B > 150 && p.G < 100;

    /// <summary>
    /// The limits scale with red, so the band is recognised lit or shaded: at R = 100, green and
    /// blue must both stay below 35.
    /// </summary>
    private static bool IsMarkerRed(Color32 p) => p.R > 80 && p.G < 0.35 * p.R && p.B < 0.35 * p.R;

    [Fact]
    public void The_cubes_scene_draws_lit_textured_cubes_the_right_way_round()
    {
        using var game = new GameProcess();
        string shot = Path.Combine(game.Root, "cubes.png");

        var result = game.Run(screen.Display, null, "--scene", "CubesTestScene", "--screenshot", shot, "--frames", "30");

        Assert.True(result.ExitCode == 0, result.ToString());
        var picture = Picture.Load(shot);
        // The rectangles below are fixed pixel positions, so they mean something only at this
        // size.
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 100, $"A lit, textured, fogged scene has many colours; the screenshot has {picture.DistinctColours()}.");

        double sky = picture.Share(IsSky, 0, 0, picture.Width, picture.Height);
        Assert.InRange(sky, 0.05, 0.6);
        Assert.True(picture.Share(IsSky, 0, 0, picture.Width, 40) > 0.95, "The top rows should show the sky colour the camera clears with.");

        // The box covers columns 610 to 669 and rows 340 to 399, around the middle of the window.
        // Nearly all of it must be warm, and each of the two checker colours must fill over a
        // fifth, so a plain cube fails.
        double warmCentre = picture.Share(IsWarm, 610, 340, 60, 60);
        double orange = picture.Share(IsOrange, 610, 340, 60, 60);
        double cream = picture.Share(IsCream, 610, 340, 60, 60);
        Assert.True(warmCentre > 0.9 && orange > 0.2 && cream > 0.2,
            $"The centre should show the checker cube's orange and cream squares; warm {warmCentre:P0}, orange {orange:P0}, cream {cream:P0}.");

        // The centre cube is turned 30°: its left face, right face and top meet the sun ever more squarely.
        int left = Brightest(picture, 590, 370, 50, 60), right = Brightest(picture, 670, 360, 30, 60), top = Brightest(picture, 600, 325, 80, 10);
        // Brightness is the sum of three channels, 0 to 765. Each step must exceed 40, so equally
        // lit faces fail.
        Assert.True(left + 40 < right && right + 40 < top,
            $"Faces turned differently to the sun must be lit differently (brightest cream left {left}, right {right}, top {top}).");

        int half = picture.Width / 2;
        int blueLeft = picture.Count(IsBlue, 0, 0, half, picture.Height);
        int blueRight = picture.Count(IsBlue, half, 0, half, picture.Height);
        int greenLeft = picture.Count(IsGreen, 0, 0, half, picture.Height);
        int greenRight = picture.Count(IsGreen, half, 0, half, picture.Height);
        // The second condition catches a mirrored picture: with 4000 blue pixels on the right,
        // fewer than 200 may lie on the left.
        Assert.True(blueRight > 3000 && blueLeft < blueRight / 20,
            $"The blue cube stands at +x and must appear right of centre (blue pixels left {blueLeft}, right {blueRight}).");
        Assert.True(greenLeft > 3000 && greenRight < greenLeft / 20,
            $"The green cage stands at −x and must appear left of centre (green pixels left {greenLeft}, right {greenRight}).");

        int magenta = picture.Count(IsMagenta, 0, 0, picture.Width, picture.Height);
        Assert.True(magenta < 50, $"The camera starts inside a magenta cage whose faces point outward; culled, it is invisible, but {magenta} magenta pixels show.");

        var (blueTop, blueBottom) = RowRange(picture, IsBlue, half);
        double markerRow = MeanRow(picture, IsMarkerRed, half);
        // The band's mean row must lie in the upper third of the blue rows: for rows 300 to 450
        // that is above row 350. If no blue is found, the first condition is false; if no red is
        // found, the mean is NaN, which compares false. Either way the test fails.
        Assert.True(blueBottom > blueTop && markerRow < blueTop + ((blueBottom - blueTop) / 3.0),
            $"The red band runs along the top of the blue texture and must show at the top of the cube (band at row {markerRow:F0}, cube rows {blueTop}..{blueBottom}).");
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_and_closes_cleanly()
    {
        using var game = new GameProcess();
        // The variables lead ALSA and PulseAudio to paths in the game's own root that this test
        // does not create, and keep JACK from starting a server, so a machine with working sound
        // can run the test too.
        var noSound = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = Path.Combine(game.Root, "no-alsa.conf"),
            ["PULSE_SERVER"] = "unix:" + Path.Combine(game.Root, "no-pulse"),
            ["JACK_NO_START_SERVER"] = "1",
        };

        var result = game.Run(screen.Display, noSound, "--scene", "CubesTestScene", "--frames", "30");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("No audio device: the game runs without sound.", result.Log, StringComparison.Ordinal);
        Assert.Contains("raylib: ", result.Log, StringComparison.Ordinal);
        Assert.Contains("Scene 'CubesTestScene' loading.", result.Log, StringComparison.Ordinal);
        // Raylib's closing line shows that the window was shut down in order, which the exit code
        // alone would not.
        Assert.Contains("raylib: Window closed successfully", result.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void Frame_times_are_measured_and_reported()
    {
        using var game = new GameProcess();

        var result = game.Run(screen.Display, null, "--scene", "CubesTestScene", "--frame-times", "60");

        Assert.True(result.ExitCode == 0, result.ToString());
        // The 60 in the pattern must match the argument passed above.
        var match = System.Text.RegularExpressions.Regex.Match(result.Output, @"Frame times over 60 frames .*: median (\d+\.\d+) ms, 95th percentile (\d+\.\d+) ms");
        Assert.True(match.Success, result.ToString());
        double median = double.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        double p95 = double.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(median > 0 && p95 >= median, $"median {median} ms, 95th percentile {p95} ms");
        // The loop takes its stages from the enum, so a newly added stage must also get a row in
        // the report.
        foreach (var stage in Enum.GetValues<Kiln.FrameStage>())
        {
            Assert.Matches($@"\n  {Kiln.FrameTimings.Label(stage)} +\d+\.\d+ +\d+\.\d+\n", result.Output);
        }

        Assert.Matches(@"First frame, with the scene load and its first uploads: \d+\.\d+ ms \(.*scene load \d+\.\d+", result.Output);
    }

    /// <summary>The largest R + G + B in the rectangle.</summary>
    private static int Brightest(Picture picture, int left, int top, int width, int height)
    {
        int best = 0;
        for (int y = top; y < top + height; y++)
        {
            for (int x = left; x < left + width; x++)
            {
                var p = picture.At(x, y);
                best = Math.Max(best, p.R + p.G + p.B);
            }
        }

        return best;
    }

    /// <summary>
    /// Gives the first and last row with a match at or right of the given column. Without a match
    /// it returns (int.MaxValue, -1), so callers must check that Bottom is not below Top.
    /// </summary>
    private static (int Top, int Bottom) RowRange(Picture picture, Func<Color32, bool> match, int left)
    {
        int top = int.MaxValue, bottom = -1;
        for (int y = 0; y < picture.Height; y++)
        {
            if (picture.Count(match, left, y, picture.Width - left, 1) > 0)
            {
                top = Math.Min(top, y);
                // Rows are visited downwards, so the latest match is the lowest.
                bottom = y;
            }
        }

        return (top, bottom);
    }

    /// <summary>
    /// Averages the row numbers weighted by matching pixels, so a few stray ones hardly move it: 10
    /// pixels in row 100 and 30 in row 104 give 103. Without a match it returns NaN.
    /// </summary>
    private static double MeanRow(Picture picture, Func<Color32, bool> match, int left)
    {
        double sum = 0;
        int count = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            int n = picture.Count(match, left, y, picture.Width - left, 1);
            sum += (double)n * y;
            count += n;
        }

        return count == 0 ? double.NaN : sum / count;
    }
}
