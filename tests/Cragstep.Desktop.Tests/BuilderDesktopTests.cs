using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kiln.Rendering;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// The builder driven with the keyboard and mouse in the real window: make a level, open it, place blocks
/// with the right mouse button, save, and find the level with its picture in the list.
/// </summary>
public sealed class BuilderDesktopTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(25);

    // Centres of the controls on the 1280 × 720 window (the canvases' reference size).
    private const int NewLevelX = 902, NewLevelY = 60;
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

        using (var session = Session.Start(game, screen.Display))
        {
            string info = OpenNewLevel(session, levels);
            string map = info[..^".info".Length];
            string created = File.ReadAllText(map);

            // Look down at the start platform and put blocks on it, turning a little between them.
            session.LookDown();
            session.Click(null, null, button: 3);
            session.MoveBy(-70, 0);
            session.Click(null, null, button: 3);
            session.MoveBy(140, 0);
            session.Click(null, null, button: 3);
            session.MoveBy(-70, -30);
            session.Hold("s", 0.4);
            Thread.Sleep(300);

            SaveAndExit(session);

            string saved = File.ReadAllText(map);
            Assert.NotEqual(created, saved);
            using var before = JsonDocument.Parse(created);
            using var after = JsonDocument.Parse(saved);
            int placed = after.RootElement.GetProperty("CommonBlocks").GetArrayLength() - before.RootElement.GetProperty("CommonBlocks").GetArrayLength();
            Assert.True(placed >= 2, $"The right button should have placed blocks; the map gained {placed}.\n{session.Log()}");
            Assert.EndsWith("}\n", saved, StringComparison.Ordinal);
            using var descriptor = JsonDocument.Parse(File.ReadAllText(info));
            Assert.NotEqual(0, descriptor.RootElement.GetProperty("LastPositionInfo").GetProperty("posY").GetDouble());
        }

        string previewPath = Assert.Single(Directory.GetFiles(previews, "*.map.jpg"));
        var preview = ImageCodec.Decode(File.ReadAllBytes(previewPath));
        Assert.Equal((200, 126), (preview.Width, preview.Height));
        var previewPicture = new Picture(preview);
        Assert.True(previewPicture.DistinctColours() > 200, "The preview is a picture of the course, not a flat colour.");

        // A fresh start of the list shows the item with that picture.
        string shot = Path.Combine(game.Root, "list.png");
        var result = game.Run(screen.Display, null, "--scene", "BuildingGameMyLevelsScene", "--screenshot", shot, "--frames", "90");
        Assert.True(result.ExitCode == 0, result.ToString());
        var list = Picture.Load(shot);
        Assert.True(list.DistinctColours() > 100, "The list shows a picture.");
        var item = Mean(list, ItemLeft, ItemTop, ItemWidth, ItemHeight);
        var expected = Mean(previewPicture, 0, 0, 200, 100);
        Assert.True(Distance(item, expected) < 30, $"The item should show the preview: item mean {item}, preview mean {expected}.");
        var plainCard = new Color(0.22f, 0.29f, 0.42f).ToColor32();
        Assert.True(list.Share(p => Near(p, plainCard, 6), ItemLeft, ItemTop, ItemWidth, ItemHeight) < 0.2, "The item lost its plain look.");
    }

    [Fact]
    public void A_box_filled_with_the_keys_and_an_undone_block_are_saved_as_built()
    {
        using var game = new GameProcess();
        string levels = Path.Combine(game.DataDirectory, "MyLevels");
        using var session = Session.Start(game, screen.Display);
        string map = OpenNewLevel(session, levels)[..^".info".Length];

        // Two corners on the lawn, the next block of the palette by the wheel, then fill.
        session.LookDown();
        session.Key("1");
        session.MoveBy(-120, 0);
        session.Key("2");
        session.Click(null, null, button: 4);
        session.Key("f");
        Thread.Sleep(600);

        // Undo the fill and do it again, then place a block and take that back.
        session.Key("ctrl+z");
        session.Key("ctrl+y");
        Thread.Sleep(600);
        session.Click(null, null, button: 3);
        Thread.Sleep(300);
        session.Key("ctrl+z");
        Thread.Sleep(300);

        SaveAndExit(session);
        using var saved = JsonDocument.Parse(File.ReadAllText(map));
        var common = saved.RootElement.GetProperty("CommonBlocks").EnumerateArray().Select(b => (Id: b.GetProperty("id").GetInt32(), Y: b.GetProperty("y").GetInt32())).ToList();
        Assert.True(common.Count == 25, $"The placed block was undone, so the lawn's 25 blocks remain; the map has {common.Count}.\n{session.Log()}");
        Assert.True(common.Any(b => b is { Id: 1, Y: 0 }), $"The box fill turned lawn blocks into the wheel's next block.\n{session.Log()}");
        Assert.Contains(common, b => b.Id == 0);
    }

    private static string OpenNewLevel(Session session, string levels)
    {
        session.WaitForLog("Scene 'BuildingGameMyLevelsScene' loading.", 1);
        Thread.Sleep(1200);
        session.Click(NewLevelX, NewLevelY);
        Thread.Sleep(500);
        session.Click(NameOkX, NameOkY);
        string info = WaitFor(() => Directory.Exists(levels) ? Directory.GetFiles(levels, "*.info").SingleOrDefault() : null, "the new level's descriptor");
        session.Click(FirstItemX, FirstItemY);
        Thread.Sleep(500);
        session.Click(OpenX, OpenY);
        session.WaitForLog("Scene 'BuildLevelScene' loading.", 1);
        Thread.Sleep(2500);
        return info;
    }

    private static void SaveAndExit(Session session)
    {
        session.Key("Escape");
        Thread.Sleep(500);
        session.Click(SaveAndExitX, SaveAndExitY);
        Thread.Sleep(500);
        session.Click(YesX, YesY);
        session.WaitForLog("Scene 'BuildingGameMyLevelsScene' loading.", 2);
    }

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

    private static bool Near(Color32 p, Color32 q, int tolerance) =>
        Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

    private static T WaitFor<T>(Func<T?> probe, string what) where T : class => GameWindow.WaitFor(probe, what, Patience);

    /// <summary>The game running in the background, with its window found and focused, driven by xdotool.</summary>
    private sealed class Session : IDisposable
    {
        private readonly Process _process;
        private readonly GameProcess _game;
        private readonly string _display;

        private Session(Process process, GameProcess game, string display)
        {
            _process = process;
            _game = game;
            _display = display;
        }

        public static Session Start(GameProcess game, string display)
        {
            var process = game.StartDiscardingOutput(display, "--scene", "BuildingGameMyLevelsScene");
            var session = new Session(process, game, display);
            try
            {
                string window = GameWindow.WaitFor(() => session.FindWindow(), "the game's window", GameWindow.StartPatience);
                session.Xdo("windowfocus", "--sync", window);
            }
            catch
            {
                session.Dispose();
                throw;
            }

            return session;
        }

        public string Log() => File.Exists(_game.LogPath) ? File.ReadAllText(_game.LogPath) : "";

        /// <summary>Waits until the log holds the line at least <paramref name="times"/> times.</summary>
        public void WaitForLog(string line, int times) =>
            WaitFor(() => CountOf(line) >= times ? "" : null, $"'{line}' ×{times} in the log");

        private int CountOf(string line)
        {
            if (!File.Exists(_game.LogPath))
            {
                return 0;
            }

            using var stream = new FileStream(_game.LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            string text = reader.ReadToEnd();
            int count = 0;
            for (int at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + line.Length, StringComparison.Ordinal))
            {
                count++;
            }

            return count;
        }

        /// <summary>Presses and releases a mouse button, held long enough for a frame to see it; moves there first when given a place.</summary>
        public void Click(int? x, int? y, int button = 1)
        {
            if (x is { } px && y is { } py)
            {
                Xdo("mousemove", px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(120);
            }

            Xdo("mousedown", button.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(80);
            Xdo("mouseup", button.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(250);
        }

        public void Click(int x, int y) => Click(x, y, 1);

        /// <summary>Turns the view down onto the start platform.</summary>
        public void LookDown()
        {
            for (int i = 0; i < 7; i++)
            {
                MoveBy(0, 40);
            }
        }

        public void MoveBy(int dx, int dy)
        {
            Xdo("mousemove_relative", "--", dx.ToString(CultureInfo.InvariantCulture), dy.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(80);
        }

        public void Key(string key) => Hold(key, 0.08);

        public void Hold(string key, double seconds)
        {
            Xdo("keydown", key);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            Xdo("keyup", key);
            Thread.Sleep(100);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }

            _process.Dispose();
        }

        private string? FindWindow() => Xdotool.FindWindow(_display, _process.Id);

        private string Xdo(params string[] args) => Xdotool.Run(_display, args);
    }
}
