/*
 * Checks the file helpers beneath the stores, each against the host's real data directory:
 * whole-file writes through AtomicFile, the sweep of temporary files left behind, and the lock on
 * the data directory.
 */
using Kiln.Storage;

namespace Kiln.Tests.Storage;

[Collection(EngineCollection.Name)]
public sealed class AtomicFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(240)]
    [InlineData(255)]
    public void A_file_of_any_name_the_system_allows_can_be_written(int length)
    {
        // A temporary name made by lengthening a name of 240 or 255 characters could pass the
        // usual limit of 255, so these lengths fail if the target's name is built into it.
        string path = Path.Combine(_host.DataDirectory, new string('n', length));
        AtomicFile.WriteAllText(path, "whole");
        Assert.Equal("whole", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_host.DataDirectory));
    }

    [Fact]
    public void Stale_temporary_files_are_removed_everywhere_below_and_nothing_else()
    {
        string data = _host.DataDirectory;
        string levels = Directory.CreateDirectory(Path.Combine(data, "MyLevels")).FullName;
        string id = Guid.NewGuid().ToString("N");
        string[] stale =
        [
            Path.Combine(data, $".{id}.tmp"),
            Path.Combine(levels, $".{id}.tmp"),
            Path.Combine(data, $".store.json.4242.{id}.tmp"),
        ];
        // Near misses: no id, no leading dot, and an id of 31 digits where 32 are needed.
        string[] kept =
        [
            Path.Combine(data, "store.json"),
            Path.Combine(data, ".hidden.tmp"),
            Path.Combine(data, $"{id}.tmp"),
            Path.Combine(levels, $".{id[..31]}.tmp"),
            Path.Combine(levels, "a.map"),
        ];
        foreach (string file in stale.Concat(kept))
        {
            File.WriteAllText(file, "x");
        }

        Assert.Equal(stale.Length, AtomicFile.RemoveStale(data));
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        // A folder that does not exist counts as nothing removed and does not throw.
        Assert.Equal(0, AtomicFile.RemoveStale(Path.Combine(data, "missing")));
    }

    [Fact]
    public void The_data_directory_lock_keeps_a_second_holder_out_until_it_is_released()
    {
        using (var first = DataDirectoryLock.TryAcquire(_host.DataDirectory))
        {
            Assert.NotNull(first);
            // A lock already held is reported as null, not as an exception, even within the same
            // process.
            Assert.Null(DataDirectoryLock.TryAcquire(_host.DataDirectory));
        }

        using var again = DataDirectoryLock.TryAcquire(_host.DataDirectory);
        Assert.NotNull(again);
    }
}
