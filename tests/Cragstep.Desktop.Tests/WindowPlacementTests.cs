/*
 * Checks the saved window placement in two halves: WindowPlacementFile, which loads and saves
 * window.json, and WindowPlacement.FitTo, which fits a placement to a list of monitors. The file
 * tests write content into a folder of their own, load it, and often save through the same loaded
 * object to show that it still works after a bad file. An unusable file must give a null Placement
 * and leave the name window.json free. The fitting tests touch no file and use the fixed pair of
 * monitors in TwoMonitors.
 */
using System.Text.Json.Nodes;
using Cragstep.TestSupport;
using Kiln.Raylib;

namespace Cragstep.Desktop.Tests;

/// <summary>The window's remembered placement: its file, and how it is fitted to the monitors there are (no display needed).</summary>
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// The monitors stand side by side: the first covers x 0 to 1919, the second x 1920 to 3199 and
    /// is 56 pixels shorter.
    /// </summary>
    private static readonly ScreenArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a fresh folder and can
    /// count the files in it.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "cragstep-window-tests", Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(_directory);

    private string FilePath => Path.Combine(_directory, "window.json");

    public void Dispose()
    {
        Directory.Delete(_directory, recursive: true);
        // This folder is a sibling of the test folder, so the recursive delete above does not
        // reach it. It exists only after a test that passed the path to HostileFiles.Make.
        if (Directory.Exists(_directory + "-elsewhere"))
        {
            Directory.Delete(_directory + "-elsewhere", recursive: true);
        }
    }

    [Fact]
    public void A_saved_placement_reads_back_and_keys_of_a_later_version_are_kept()
    {
        File.WriteAllText(FilePath, """{ "width": 800, "height": 600, "x": 10, "y": 20, "fullScreen": false, "monitorName": "left" }""");
        var file = WindowPlacementFile.Load(FilePath);
        Assert.Equal(new WindowPlacement(800, 600, 10, 20, false), file.Placement);

        // Saving through the loaded object lets the unknown key survive, while the null position
        // must remove the old x and y.
        file.Save(new WindowPlacement(1024, 576, null, null, true));

        Assert.Equal(new WindowPlacement(1024, 576, null, null, true), WindowPlacementFile.Load(FilePath).Placement);
        var root = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal("left", (string?)root["monitorName"]);
        Assert.False(root.ContainsKey("x"), "A window the system placed has no position to remember.");
        // The placement file is the only one left, so saving leaves no temporary or set-aside copy
        // behind.
        Assert.Equal([Path.GetFileName(FilePath)], Directory.GetFiles(_directory).Select(Path.GetFileName));
    }

    [Fact]
    public void No_file_means_no_placement_and_nothing_is_written()
    {
        Assert.Null(WindowPlacementFile.Load(FilePath).Placement);
        Assert.Empty(Directory.GetFiles(_directory));
    }

    /// <summary>
    /// One bad value spoils the whole file: a good size with x but no y still gives no placement.
    /// The cases cover wrong JSON shapes, missing, mistyped or repeated keys, fractions, and
    /// numbers out of range or too large for an int, such as -2147483649.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1280, 720]")]
    [InlineData("""{ "height": 720 }""")]
    [InlineData("""{ "width": 12, "height": 720 }""")]
    [InlineData("""{ "width": 1280, "height": 99999 }""")]
    [InlineData("""{ "width": 1280.5, "height": 720 }""")]
    [InlineData("""{ "width": "wide", "height": 720 }""")]
    [InlineData("""{ "width": 1280, "height": 720, "x": 5 }""")]
    [InlineData("""{ "width": 1280, "height": 720, "x": 5, "y": 900000 }""")]
    [InlineData("""{ "width": 1280, "height": 720, "fullScreen": "yes" }""")]
    [InlineData("""{ "width": 1280, "height": 720, "x": -2147483648, "y": 0 }""")]
    [InlineData("""{ "width": 1280, "height": 720, "x": 0, "y": -2147483648 }""")]
    [InlineData("""{ "width": 1280, "height": 720, "x": 2147483647, "y": 2147483647 }""")]
    [InlineData("""{ "width": 1280, "height": 720, "x": -2147483649, "y": 0 }""")]
    [InlineData("""{ "width": 1280, "height": 720, "x": 1e400, "y": -1e400 }""")]
    [InlineData("""{ "width": 1280, "height": 720, "x": -0.5, "y": 0 }""")]
    [InlineData("""{ "width": -2147483648, "height": -2147483648 }""")]
    [InlineData("""{ "width": 1280, "height": 720, "width": 800 }""")]
    public void A_broken_file_is_kept_aside_and_the_window_opens_with_its_defaults(string content)
    {
        File.WriteAllText(FilePath, content);

        var file = WindowPlacementFile.Load(FilePath);

        Assert.Null(file.Placement);
        Assert.False(File.Exists(FilePath));
        string aside = Assert.Single(Directory.GetFiles(_directory));
        // Only the start of the name is fixed; the content check below shows that the user's text
        // is preserved unchanged.
        Assert.StartsWith("window.json.unreadable-", Path.GetFileName(aside), StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(aside));

        // The object from the failed load must still be able to write a new file under the freed
        // name.
        file.Save(new WindowPlacement(1280, 720, 0, 0, false));
        Assert.Equal(new WindowPlacement(1280, 720, 0, 0, false), WindowPlacementFile.Load(FilePath).Placement);
    }

    [Fact]
    public void An_oversized_file_is_not_read_but_kept_aside()
    {
        // The text is valid JSON with a usable size, and the padding alone is MaximumBytes long,
        // so its length is the reason for refusing it.
        File.WriteAllText(FilePath, """{ "width": 1280, "height": 720, "pad": " """ + new string('x', WindowPlacementFile.MaximumBytes) + "\" }");
        Assert.Null(WindowPlacementFile.Load(FilePath).Placement);
        Assert.False(File.Exists(FilePath));
    }

    public static TheoryData<string> NotPlainFiles() => [.. HostileFiles.NotPlain];

    [Theory]
    [MemberData(nameof(NotPlainFiles))]
    public void A_placement_file_that_is_not_a_plain_file_of_its_folder_gives_the_defaults_without_blocking(string kind)
    {
        // The bytes handed over are a valid 800 by 600 placement, so reading them through a link
        // would give a placement and fail the null check.
        HostileFiles.Make(FilePath, kind, _directory + "-elsewhere", """{ "width": 800, "height": 600 }"""u8.ToArray());

        // Opening a named pipe that has no writer can wait forever; the watchdog turns such a hang
        // into a failure.
        var file = Watchdog.Run("reading the placement", () => WindowPlacementFile.Load(FilePath));

        Assert.Null(file.Placement);
        Assert.Single(Directory.GetFiles(_directory, "window.json.unreadable-*"));
        file.Save(new WindowPlacement(1280, 720, 0, 0, false));
        Assert.Equal(new WindowPlacement(1280, 720, 0, 0, false), WindowPlacementFile.Load(FilePath).Placement);
    }

    /// <summary>
    /// The window is 1280 by 720. At x 1700 it shows 220 pixels on the first monitor and 1060 on
    /// the second, so it stays; at (-1200, -700) only an 80 by 20 corner is visible, so the
    /// position is dropped. Near int.MaxValue, adding the width exceeds an int, so a wrapped sum
    /// must not pass for a visible position.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, 100, "on the first monitor, kept")]
    [InlineData(2500, 300, 2500, 300, "on the second monitor, kept")]
    [InlineData(1700, 100, 1700, 100, "across both, kept")]
    [InlineData(5000, 100, null, null, "where no monitor is now, left to the system")]
    [InlineData(-1200, -700, null, null, "mostly off the top left, left to the system")]
    [InlineData(int.MaxValue - 10, int.MaxValue - 10, null, null, "at the far end of what a number holds, left to the system")]
    [InlineData(int.MinValue, int.MinValue, null, null, "at the lowest number there is, left to the system")]
    public void A_position_is_kept_only_where_enough_of_the_window_would_be_seen(int x, int y, int? expectedX, int? expectedY, string what)
    {
        var fitted = new WindowPlacement(1280, 720, x, y, false).FitTo(TwoMonitors);
        Assert.True((expectedX, expectedY) == (fitted.X, fitted.Y), $"A window {what}: got ({fitted.X}, {fitted.Y}).");
        // Losing the position must not cost the window its remembered size.
        Assert.Equal((1280, 720), (fitted.Width, fitted.Height));
    }

    [Fact]
    public void A_window_larger_than_every_monitor_shrinks_to_the_largest()
    {
        // 4000 by 3000 exceeds both monitors, so the size becomes the first one's 1920 by 1080;
        // the missing position and the full-screen flag pass through unchanged.
        var fitted = new WindowPlacement(4000, 3000, null, null, true).FitTo(TwoMonitors);
        Assert.Equal(new WindowPlacement(1920, 1080, null, null, true), fitted);
    }
}
