/*
 * Starts Kiln.StoreCrashChild as a separate process that saves into this host's data directory,
 * follows its progress line by line on standard output, and kills it at a chosen point. Only then
 * does the test read the store in its own process: the store loads its file on first use, so an
 * earlier read would hide what the kill left behind. One test stops the child just before a
 * rename, the other at varying moments of a run of saves.
 */
using System.Diagnostics;
using System.Text.Json;
using Kiln.Storage;

namespace Kiln.Tests.Storage;

/// <summary>Kills a process that is saving and checks that what its Save calls returned for is still there.</summary>
[Collection(EngineCollection.Name)]
public sealed class StoreCrashTests : IDisposable
{
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(30);
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string StorePath => Path.Combine(AppPaths.PersistentDataPath, KeyValueStore.FileName);

    private Process StartChild(string mode)
    {
        // The dotnet command line sets this variable to its own executable; without it, "dotnet"
        // is looked up on the PATH.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kiln.StoreCrashChild.dll"));
        start.ArgumentList.Add(mode);
        start.Environment["KILN_DATA_DIR"] = _host.DataDirectory;
        return Process.Start(start) ?? throw new InvalidOperationException("The store child did not start.");
    }

    private static string ReadLine(Process child)
    {
        var line = child.StandardOutput.ReadLineAsync();
        if (!line.Wait(LineTimeout))
        {
            child.Kill();
            throw new TimeoutException("The store child went quiet.");
        }

        // A null line means the output was closed. The code is given as -1 if the child has still
        // not exited after five seconds.
        return line.Result ?? throw new InvalidOperationException($"The store child ended early with code {(child.WaitForExit(5000) ? child.ExitCode : -1)}.");
    }

    private static void Kill(Process child)
    {
        child.Kill(entireProcessTree: true);
        Assert.True(child.WaitForExit(10_000), "The store child did not die.");
    }

    private void AssertStoreIsWhole()
    {
        // Parsing is the whole check: broken JSON throws here, and the empty block only disposes
        // the document.
        using (JsonDocument.Parse(File.ReadAllBytes(StorePath)))
        {
        }

        Assert.Empty(Directory.GetFiles(_host.DataDirectory, "*.unreadable-*"));
        Assert.DoesNotContain(_host.Capture.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_kill_between_writing_the_new_file_and_renaming_it_leaves_the_last_save_intact()
    {
        // The child reports its first save, then that it is about to rename the second, and hangs
        // there so that the kill lands between the two steps.
        using var child = StartChild("hang-before-rename");
        Assert.Equal("saved 1", ReadLine(child));
        Assert.Equal("renaming", ReadLine(child));
        Kill(child);

        AssertStoreIsWhole();
        Assert.Equal("first", KeyValueStore.GetString("name"));
        Assert.Equal(1, KeyValueStore.GetInt("count"));

        // The kill really landed after the second save was written out in full.
        var temp = Assert.Single(Directory.GetFiles(_host.DataDirectory, ".*.tmp"));
        using var pending = JsonDocument.Parse(File.ReadAllBytes(temp));
        Assert.Equal("second", pending.RootElement.GetProperty("name").GetString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(17)]
    public void A_kill_at_any_moment_of_repeated_saves_never_leaves_an_unreadable_store(int delayMilliseconds)
    {
        using var child = StartChild("save-forever");
        while (ReadLine(child) != "saved 20")
        {
        }

        // The delays differ so that the kill falls at different points within a save.
        Thread.Sleep(delayMilliseconds);
        Kill(child);
        int lastReturned = 20;
        // Output written before the kill can still be read from the pipe. Its last line names the
        // newest save known to have returned.
        foreach (var line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            lastReturned = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        }

        AssertStoreIsWhole();
        int count = KeyValueStore.GetInt("count");
        // The kill may come after a save reached the disk but before its line was printed. With
        // "saved 37" as the last line, both 37 and 38 are right.
        Assert.InRange(count, lastReturned, lastReturned + 1);
        string payload = KeyValueStore.GetString("payload");
        // The payload follows from the count, so a mix of two saves would show. A count of 38
        // means 2038 characters, all "m", as 38 % 26 is 12.
        Assert.Equal(2000 + (count % 3000), payload.Length);
        Assert.All(payload, c => Assert.Equal((char)('a' + (count % 26)), c));
    }
}
