/*
 * Plays the level builder through real key presses and clicks, then judges the result by the files
 * it leaves and by screenshots. Both tests start the game on the list of levels, create and open a
 * level with OpenNewLevel, build in it, and leave with SaveAndExit, which returns to the list.
 * Steps are timed by log lines, by files appearing and by fixed pauses, so their order matters.
 * The map is read only after the list has begun loading again.
 */
using System.Text.Json;
using Kiln.Rendering;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// The builder driven with the keyboard and mouse in the real window: make a level, open it, place blocks
/// with the right mouse button, save, and find the level with its picture in the list.
/// </summary>
public sealed class BuilderDesktopTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // Centres of the controls on the 1280 × 720 window (the canvases' reference size).
    private const int NewLevelX = 902, NewLevelY = 60;
    /// <summary>
    /// Clicks go to fixed pixels, so moving a control in the scene makes the click miss; the test
    /// then usually fails later, at the next wait or file check.
    /// </summary>
    private const int FirstItemX = 275, FirstItemY = 260;
    private const int NameOkX = 810, NameOkY = 470;
    private const int OpenX = 640, OpenY = 219;
    private const int SaveAndExitX = 865, SaveAndExitY = 314;
    private const int YesX = 520, YesY = 466;

    // The first item of the list, inside the title band's top edge.
    private const int ItemLeft = 100, ItemTop = 174, ItemWidth = 350, ItemHeight = 166;

    [Fact]
    public void A_level_built_with_the_mouse_is_saved_and_listed_with_its_preview()
    {
        using var game = new GameProcess();
        string levels = Path.Combine(game.DataDirectory, "MyLevels");
        string previews = Path.Combine(game.Root, "cache", "MyLevelsPreviews");

        // This scope closes the first window before the list is started again below, so the second
        // start has to find the level and picture on disk.
        using (var window = StartBuilder(game, screen.Display))
        {
            string info = OpenNewLevel(window, levels);
            // The map lies beside its descriptor under the same name without the ".info" ending.
            string map = info[..^".info".Length];
            // A new level already contains blocks, so its first state is kept to measure what the
            // clicks add.
            string created = File.ReadAllText(map);

            // Look down at the start platform and put blocks on it, turning a little between them.
            LookDown(window);
            // Button 3 is the right one. The turns of -70, +140 and -70 cancel out, so the three
            // blocks are aimed to one side of each other and the view ends at its first heading.
            window.Press(3);
            window.Look(-70, 0);
            window.Press(3);
            window.Look(140, 0);
            window.Press(3);
            window.Look(-70, -30);
            window.Key("s", 0.4);
            Thread.Sleep(300);

            SaveAndExit(window);

            string saved = File.ReadAllText(map);
            Assert.NotEqual(created, saved);
            using var before = JsonDocument.Parse(created);
            using var after = JsonDocument.Parse(saved);
            int placed = after.RootElement.GetProperty("CommonBlocks").GetArrayLength() - before.RootElement.GetProperty("CommonBlocks").GetArrayLength();
            // Three presses are made but two new blocks are enough, so one press that finds no
            // place for its block does not fail the test.
            Assert.True(placed >= 2, $"The right button should have placed blocks; the map gained {placed}.\n{window.Log()}");
            // The closing brace and line break show that the file was written to its end.
            Assert.EndsWith("}\n", saved, StringComparison.Ordinal);
            using var descriptor = JsonDocument.Parse(File.ReadAllText(info));
            // Leaving must also store where the player stood in the descriptor; a height of
            // exactly zero counts as not stored.
            Assert.NotEqual(0, descriptor.RootElement.GetProperty("LastPositionInfo").GetProperty("posY").GetDouble());
        }

        string previewPath = Assert.Single(Directory.GetFiles(previews, "*.map.jpg"));
        var preview = ImageCodec.Decode(File.ReadAllBytes(previewPath));
        Assert.Equal((200, 126), (preview.Width, preview.Height));
        var previewPicture = new Picture(preview);
        Assert.True(previewPicture.DistinctColours() > 200, "The preview is a picture of the course, not a flat colour.");

        // A fresh start of the list shows the item with that picture.
        string shot = Path.Combine(game.Root, "list.png");
        // A separate run that loads the list scene, is given 90 frames and saves a picture of it.
        var result = game.Run(screen.Display, null, "--scene", "BuildingGameMyLevelsScene", "--screenshot", shot, "--frames", "90");
        Assert.True(result.ExitCode == 0, result.ToString());
        var list = Picture.Load(shot);
        Assert.True(list.DistinctColours() > 100, "The list shows a picture.");
        var item = Mean(list, ItemLeft, ItemTop, ItemWidth, ItemHeight);
        // Uses the upper 100 of the preview's 126 rows, a shape close to the item's 350 × 166, so
        // both means cover roughly the same part of the picture.
        var expected = Mean(previewPicture, 0, 0, 200, 100);
        Assert.True(Distance(item, expected) < 30, $"The item should show the preview: item mean {item}, preview mean {expected}.");
        // About (56, 74, 107) in bytes. Fewer than a fifth of the item's pixels may lie within 6
        // of it on all three channels.
        var plainCard = new Color(0.22f, 0.29f, 0.42f).ToColor32();
        Assert.True(list.Share(p => Near(p, plainCard, 6), ItemLeft, ItemTop, ItemWidth, ItemHeight) < 0.2, "The item lost its plain look.");
    }

    /// <summary>
    /// Checks the box fill together with undo and redo. The final map must show the fill, which was
    /// undone and redone, but not the single block, which was only undone.
    /// </summary>
    [Fact]
    public void A_box_filled_with_the_keys_and_an_undone_block_are_saved_as_built()
    {
        using var game = new GameProcess();
        string levels = Path.Combine(game.DataDirectory, "MyLevels");
        using var window = StartBuilder(game, screen.Display);
        string map = OpenNewLevel(window, levels)[..^".info".Length];

        // Two corners on the lawn, the next block of the palette by the wheel, then fill.
        LookDown(window);
        // Keys 1 and 2 mark the two corners, with a turn between them so that they fall on
        // different blocks; the wheel must change the block before the fill uses it.
        window.Key("1");
        window.Look(-120, 0);
        window.Key("2");
        window.Press(4);
        window.Key("f");
        Thread.Sleep(600);

        // Undo the fill and do it again, then place a block and take that back.
        window.Key("ctrl+z");
        window.Key("ctrl+y");
        Thread.Sleep(600);
        window.Press(3);
        Thread.Sleep(300);
        // Takes back only the latest step, the placed block; the fill redone before it must stay.
        window.Key("ctrl+z");
        Thread.Sleep(300);

        SaveAndExit(window);
        using var saved = JsonDocument.Parse(File.ReadAllText(map));
        var common = saved.RootElement.GetProperty("CommonBlocks").EnumerateArray().Select(b => (Id: b.GetProperty("id").GetInt32(), Y: b.GetProperty("y").GetInt32())).ToList();
        // The fill replaces blocks and adds none, so the count stays at the new level's 25. One
        // more would mean that the last undo did not work.
        Assert.True(common.Count == 25, $"The placed block was undone, so the lawn's 25 blocks remain; the map has {common.Count}.\n{window.Log()}");
        Assert.True(common.Any(b => b is { Id: 1, Y: 0 }), $"The box fill turned lawn blocks into the wheel's next block.\n{window.Log()}");
        // The box covers only part of the lawn, so some blocks must keep their first kind.
        Assert.Contains(common, b => b.Id == 0);
    }

    /// <summary>
    /// Creates a level from the list, opens it in the builder and returns its descriptor's path. It
    /// expects an empty levels folder: a second descriptor there would make SingleOrDefault throw.
    /// </summary>
    private static string OpenNewLevel(GameWindow window, string levels)
    {
        window.WaitForLog("Scene 'BuildingGameMyLevelsScene' loading.", 1);
        Thread.Sleep(1200);
        window.Click(NewLevelX, NewLevelY);
        Thread.Sleep(500);
        window.Click(NameOkX, NameOkY);
        // Yields null until the folder and file exist, which keeps the wait going; only then is
        // there an item in the list to click.
        string info = GameWindow.WaitFor(() => Directory.Exists(levels) ? Directory.GetFiles(levels, "*.info").SingleOrDefault() : null, "the new level's descriptor");
        window.Click(FirstItemX, FirstItemY);
        Thread.Sleep(500);
        window.Click(OpenX, OpenY);
        window.WaitForLog("Scene 'BuildLevelScene' loading.", 1);
        // The log line announces only that loading has begun, so the pause gives the scene time to
        // take input.
        Thread.Sleep(2500);
        return info;
    }

    /// <summary>
    /// Waits for the second loading of the list, the first being the game's start, so it fits one
    /// visit to the builder per window.
    /// </summary>
    private static void SaveAndExit(GameWindow window)
    {
        window.Key("Escape");
        Thread.Sleep(500);
        window.Click(SaveAndExitX, SaveAndExitY);
        Thread.Sleep(500);
        window.Click(YesX, YesY);
        window.WaitForLog("Scene 'BuildingGameMyLevelsScene' loading.", 2);
    }

    /// <summary>
    /// Averages each channel on the 0–255 scale. The rectangle must lie inside the picture and must
    /// not be empty, or the division gives no number.
    /// </summary>
    private static (double R, double G, double B) Mean(Picture picture, int left, int top, int width, int height)
    {
        double r = 0, g = 0, b = 0;
        for (int y = top; y < top + height; y++)
        {
            for (int x = left; x < left + width; x++)
            {
                var p = picture.At(x, y);
                r += p.R;
                g += p.G;
                b += p.B;
            }
        }

        double n = width * height;
        return (r / n, g / n, b / n);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));

    /// <summary>
    /// Each channel must be within the tolerance by itself; alpha is ignored.
    /// </summary>
    private static bool Near(Color32 p, Color32 q, int tolerance) =>
        Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

    private static GameWindow StartBuilder(GameProcess game, string display) => GameWindow.Start(game, display, "--scene", "BuildingGameMyLevelsScene");

    /// <summary>Turns the view down onto the start platform.</summary>
    private static void LookDown(GameWindow window)
    {
        for (int i = 0; i < 7; i++)
        {
            window.Look(0, 40);
        }
    }
}
