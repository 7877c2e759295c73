/*
 * Runs a separate process that saves a level, kills it at a chosen or varying moment, and reads
 * the level back from the shared data directory. The child reports its progress as lines on
 * standard output, which the tests must read in order: the created file name first, then the
 * saves. Kill waits for the process to end before ReadBack opens the map and its descriptor.
 * ReadBack turns both files into save numbers, so a test can tell which save each file belongs to.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Cragstep.BuildingGame;
using Cubeweave;
using Kiln;

namespace Cragstep.Game.Tests.BuildingGame;

/// <summary>Kills a builder while it saves a level and checks that the map and the descriptor are each whole.</summary>
[Collection(EngineCollection.Name)]
public sealed class SaveCrashTests : IDisposable
{
    /// <summary>
    /// Blocks in the level besides those the saves add: 2000, so the map of save 3 holds 2003.
    /// </summary>
    private const int FloorBlocks = 40 * 50;
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(30);
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private string LevelsDirectory => Path.Combine(_host.DataDirectory, BuildingLevelUtils.MyLevelsDirectoryName);

    /// <summary>
    /// Uses the running dotnet host when DOTNET_HOST_PATH is set and not empty, otherwise the one
    /// on the path. The caller owns the returned process and disposes it.
    /// </summary>
    private Process StartChild(string mode)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cragstep.SaveCrashChild.dll"));
        start.ArgumentList.Add(mode);
        // Points the child at this host's data directory, so the files it leaves are the ones
        // ReadBack opens.
        start.Environment["KILN_DATA_DIR"] = _host.DataDirectory;
        return Process.Start(start) ?? throw new InvalidOperationException("The save child did not start.");
    }

    private static string ReadLine(Process child)
    {
        // The read is bounded, so a hung child fails the test after 30 seconds instead of blocking
        // the run. A null line means the output has closed; the error then carries the exit code,
        // or -1 if the process has not ended within five seconds.
        var line = child.StandardOutput.ReadLineAsync();
        if (!line.Wait(LineTimeout))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException("The save child went quiet.");
        }

        return line.Result ?? throw new InvalidOperationException($"The save child ended early with code {(child.WaitForExit(5000) ? child.ExitCode : -1)}.");
    }

    private static void Kill(Process child)
    {
        child.Kill(entireProcessTree: true);
        // Killing is asynchronous; without the wait the files could still be changing while they
        // are read back.
        Assert.True(child.WaitForExit(10_000), "The save child did not die.");
    }

    /// <summary>The save number each file holds; both must read back whole.</summary>
    private (int Map, int Descriptor) ReadBack(string levelFileName)
    {
        string mapPath = Path.Combine(LevelsDirectory, levelFileName);
        string text = File.ReadAllText(mapPath);
        // A cheap check for a cut-off file before the JSON is parsed.
        Assert.EndsWith("}\n", text, StringComparison.Ordinal);
        var map = VoxelLoader.ReadJson<MapFileObject>(text);
        // The save number travels in the start position's posX. Save n must also hold blocks at y
        // = 0 with x running from 1 to n, so number and content have to agree.
        int saved = (int)map.StartPositionInfo!.posX;
        Assert.Equal(FloorBlocks + saved, map.CommonBlocks!.Count);
        Assert.Equal(Enumerable.Range(1, saved), map.CommonBlocks.Where(b => b.y == 0).Select(b => b.x).Order());

        var listed = Assert.Single(MyLevelsUtils.MyLevels());
        Assert.Equal(levelFileName, listed.LevelFileName);
        // Parsed only for the exception that malformed JSON raises; the document itself is not
        // used.
        using (JsonDocument.Parse(File.ReadAllText(mapPath + ".info")))
        {
        }

        return (saved, (int)listed.LastPositionInfo!.posX);
    }

    [Theory]
    [InlineData("hang-at-map", 1, 1)]
    [InlineData("hang-at-descriptor", 2, 1)]
    public void A_kill_before_a_file_is_renamed_into_place_leaves_that_file_as_the_last_save_wrote_it(string mode, int map, int descriptor)
    {
        using var child = StartChild(mode);
        // Cuts the "created " prefix off the child's first line, leaving the level's file name.
        string levelFileName = ReadLine(child)["created ".Length..];
        Assert.Equal("saved 1", ReadLine(child));
        Assert.Equal("renaming", ReadLine(child));
        Kill(child);

        // Stopping at the map leaves both files at save 1. Stopping at the descriptor gives (2,
        // 1), which shows that the map is renamed into place first.
        Assert.Equal((map, descriptor), ReadBack(levelFileName));

        // The kill came after the new text was written out in full beside the old file.
        var pending = Assert.Single(Directory.GetFiles(LevelsDirectory, ".*.tmp"));
        if (mode == "hang-at-map")
        {
            var next = VoxelLoader.ReadJson<MapFileObject>(File.ReadAllText(pending));
            Assert.Equal(2f, next.StartPositionInfo!.posX);
        }
        else
        {
            var next = MyLevelsUtils.Parse(File.ReadAllText(pending));
            Assert.Equal(levelFileName, next!.LevelFileName);
            Assert.Equal(2f, next.LastPositionInfo!.posX);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(23)]
    public void A_kill_at_any_moment_of_repeated_saves_leaves_a_whole_map_and_a_whole_descriptor(int delayMilliseconds)
    {
        using var child = StartChild("save-forever");
        string levelFileName = ReadLine(child)["created ".Length..];
        // Waits until ten saves have been reported, so the kill lands in a running loop rather
        // than in start-up.
        while (ReadLine(child) != "saved 10")
        {
        }

        Thread.Sleep(delayMilliseconds);
        Kill(child);
        // Lines printed between "saved 10" and the kill are still in the pipe; the last of them
        // gives the newest save known to have returned.
        int lastReturned = 10;
        foreach (var line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            lastReturned = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
        }

        var (map, descriptor) = ReadBack(levelFileName);
        // A save may reach the disk without being reported. If the last line is "saved 14" and the
        // kill falls between the two renames, the map reads 15 and the descriptor 14.
        Assert.InRange(map, lastReturned, lastReturned + 1);
        Assert.InRange(descriptor, lastReturned, lastReturned + 1);
        Assert.InRange(map - descriptor, 0, 1);
    }
}
