/*
 * Pins down the rules by which LevelsManagerUtils opens levels and stores that fact. Three levels
 * chained a, b, end are built by hand on a fresh headless host, so no level catalogue is involved.
 * Tests read KeyValueStore for what is held in memory and OnDisk for what has been flushed to the
 * file; comparing the two tells a plain write from a saved one.
 */
using Kiln;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Menus;

[Collection(EngineCollection.Name)]
public sealed class ProgressTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LevelInfo _a;
    private readonly LevelInfo _b;
    private readonly LevelInfo _end = new() { Id = "end", Number = 3 };

    public ProgressTests()
    {
        // Built from the back, since each level needs its successor to exist; _end has no next
        // level, which the failure test relies on.
        _b = new LevelInfo { Id = "b", Number = 2, File = "{}", NextLevel = _end };
        _a = new LevelInfo { Id = "a", Number = 1, File = "{}", NextLevel = _b };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>What the store holds on disk, by key (what survives the process).</summary>
    private Dictionary<string, string> OnDisk()
    {
        string path = Path.Combine(_host.DataDirectory, KeyValueStore.FileName);
        // No file means nothing has been flushed yet, and it counts as an empty store, so
        // Assert.Empty(OnDisk()) passes in that case too.
        if (!File.Exists(path))
        {
            return [];
        }

        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString());
    }

    [Fact]
    public void Availability_is_the_presence_of_level_underscore_id_whatever_its_value()
    {
        Assert.False(_a.HasAvailable());
        KeyValueStore.SetString("level_a", "anything at all");
        Assert.True(_a.HasAvailable());
        Assert.True(LevelsManagerUtils.HasAvailable(_a));
        Assert.False(_b.HasAvailable());
        // A key without the level_ prefix must not open the level.
        KeyValueStore.SetString("b", "{}");
        Assert.False(_b.HasAvailable());
    }

    [Fact]
    public void Init_if_need_writes_an_empty_object_once_keeps_what_is_there_and_does_not_flush()
    {
        KeyValueStore.SetString("level_b", "kept");
        LevelsManagerUtils.InitIfNeed(_a);
        LevelsManagerUtils.InitIfNeed(_a);
        LevelsManagerUtils.InitIfNeed(_b);

        Assert.Equal("{}", KeyValueStore.GetString("level_a"));
        Assert.Equal("kept", KeyValueStore.GetString("level_b"));
        // Both values are readable from the store above, yet none has reached the file, so a
        // caller of InitIfNeed has to flush if the entries are to last.
        Assert.Empty(OnDisk());
    }

    [Fact]
    public void Unlock_writes_an_empty_object_over_any_value_and_flushes()
    {
        // Starts from a foreign value because, unlike InitIfNeed, UnlockLevel replaces what is
        // there.
        KeyValueStore.SetString("level_b", "old");
        LevelsManagerUtils.UnlockLevel(_b);
        Assert.Equal("{}", KeyValueStore.GetString("level_b"));
        Assert.Equal("{}", OnDisk()["level_b"]);
        LevelsManagerUtils.UnlockLevel(_b);
        Assert.Equal("{}", OnDisk()["level_b"]);
    }

    [Fact]
    public void Passing_a_level_opens_the_next_one_only_and_the_last_one_opens_the_terminal_entry()
    {
        LevelsManagerUtils.LevelWasPassed(_a);
        Assert.True(_b.HasAvailable());
        // Passing a level writes the key of the next one and not its own, so a stays locked here.
        Assert.False(_a.HasAvailable());
        LevelsManagerUtils.LevelWasPassed(_b);
        Assert.True(_end.HasAvailable());
        Assert.Equal("{}", OnDisk()["level_end"]);
    }

    [Fact]
    public void Unlocking_no_level_fails_with_its_message_and_stores_nothing()
    {
        // ThrowsAny accepts any exception type; the message is what is held fixed.
        var error = Assert.ThrowsAny<Exception>(() => LevelsManagerUtils.UnlockLevel(null));
        Assert.Equal("levelInfo is null", error.Message);
        Assert.Empty(OnDisk());
    }

    [Fact]
    public void Passing_a_level_without_a_next_one_fails_with_its_id_and_stores_nothing()
    {
        var error = Assert.ThrowsAny<Exception>(() => LevelsManagerUtils.LevelWasPassed(_end));
        Assert.Equal("end not contains next level", error.Message);
        // Looks in memory as well as on disk, since a write without a flush would leave the file
        // empty and go unnoticed.
        Assert.False(KeyValueStore.HasKey("level_end"));
        Assert.Empty(OnDisk());
    }
}
