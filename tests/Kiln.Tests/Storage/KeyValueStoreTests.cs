/*
 * Runs the static KeyValueStore against a real file in the host's data directory. Tests change
 * values, call Save, then use Restart to drop what is in memory, so that later reads show what
 * reached the disk. Others plant a damaged or hostile file first, or make a save fail, and check
 * that neither data nor pending changes are lost. The store and its paths are shared by the whole
 * process, so the class stays in the engine collection, whose tests do not run in parallel with
 * each other.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cragstep.TestSupport;
using Kiln.Storage;

namespace Kiln.Tests.Storage;

[Collection(EngineCollection.Name)]
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Worked out on each use, because a test may point AppPaths at another directory halfway
    /// through.
    /// </summary>
    private static string StorePath => Path.Combine(AppPaths.PersistentDataPath, KeyValueStore.FileName);

    /// <summary>What a new process sees: the store forgets what it holds and reads the file again.</summary>
    private void Restart()
    {
        // The reset drops changes that were not saved as well. The paths are set after it so that
        // the next read goes to this host's directories.
        Statics.ResetAll();
        AppPaths.Override(_host.DataDirectory, _host.CacheDirectory);
    }

    /// <summary>
    /// The type of each value picks SetString or SetInt. "{}" must stay a string and not turn into
    /// an object, and the integers include both ends of the range.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "plain", "level_1" },
        { "empty", "" },
        { "json-looking", "{}" },
        { "awkward", "say \"hi\"\\ \n\t and Łódź ✓ 日本 🙂" },
        { "zero", 0 },
        { "negative", -1 },
        { "smallest", int.MinValue },
        { "largest", int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_saved_value_comes_back_after_a_restart_with_its_kind(string key, object value)
    {
        if (value is string s)
        {
            KeyValueStore.SetString(key, s);
        }
        else
        {
            KeyValueStore.SetInt(key, (int)value);
        }

        KeyValueStore.Save();
        Restart();

        Assert.True(KeyValueStore.HasKey(key));
        // Asking for the other kind gives the caller's default: nothing is converted, not even a
        // number to its text.
        if (value is string expected)
        {
            Assert.Equal(expected, KeyValueStore.GetString(key, "default"));
            Assert.Equal(-5, KeyValueStore.GetInt(key, -5));
        }
        else
        {
            Assert.Equal((int)value, KeyValueStore.GetInt(key, 12345));
            Assert.Equal("default", KeyValueStore.GetString(key, "default"));
        }

        // The kind is kept by the JSON itself, a string or a number, with no extra marker in the
        // file.
        using var file = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        Assert.Equal(value is string ? JsonValueKind.String : JsonValueKind.Number, file.RootElement.GetProperty(key).ValueKind);
    }

    [Fact]
    public void Save_is_the_flush_and_deletes_are_kept_only_once_saved()
    {
        KeyValueStore.SetString("level_1", "{}");
        KeyValueStore.SetString("level_2", "{}");
        KeyValueStore.SetInt("my_level_increment", 3);
        KeyValueStore.Save();
        // Both changes come after the save, so the restart loses them: "unsaved" is gone and
        // "level_2" is back.
        KeyValueStore.SetInt("unsaved", 1);
        KeyValueStore.DeleteKey("level_2");
        Restart();
        Assert.False(KeyValueStore.HasKey("unsaved"));
        Assert.True(KeyValueStore.HasKey("level_2"));

        KeyValueStore.DeleteKey("level_2");
        // Deleting a key that does not exist is allowed and does nothing.
        KeyValueStore.DeleteKey("never-there");
        KeyValueStore.Save();
        Restart();
        Assert.Equal(["level_1", "my_level_increment"], new[] { "level_1", "level_2", "my_level_increment" }.Where(KeyValueStore.HasKey));
        Assert.Equal("", KeyValueStore.GetString("missing"));
        Assert.Equal(0, KeyValueStore.GetInt("missing"));

        // Takes effect in memory at once, but the file keeps its entries until Save.
        KeyValueStore.DeleteAll();
        Assert.False(KeyValueStore.HasKey("level_1"));
        KeyValueStore.Save();
        Restart();
        Assert.False(KeyValueStore.HasKey("level_1"));
        Assert.False(KeyValueStore.HasKey("my_level_increment"));
    }

    [Fact]
    public void Quitting_flushes_what_was_not_saved_yet()
    {
        KeyValueStore.SetString("last_nick_name", "climber");
        // A value set by a Quitting handler must reach the file too, so the flush has to come
        // after the handlers.
        _host.Engine.Quitting += () => KeyValueStore.SetInt("set_while_quitting", 1);
        Application.Quit();
        Restart();
        Assert.Equal("climber", KeyValueStore.GetString("last_nick_name"));
        Assert.Equal(1, KeyValueStore.GetInt("set_while_quitting"));
    }

    /// <summary>
    /// Some of these are valid JSON but not an object. A key given twice also spoils the whole
    /// file, even deep inside a value, since choosing one of the two would silently lose the other.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "not json", Encoding.UTF8.GetBytes("level_1 = {}") },
        { "empty", [] },
        { "cut short", Encoding.UTF8.GetBytes("{\"level_1\": \"{}\", \"my_le") },
        { "an array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "a string", Encoding.UTF8.GetBytes("\"level_1\"") },
        { "a key twice", Encoding.UTF8.GetBytes("{\"level_1\": \"{}\", \"level_1\": \"{}\"}") },
        { "a key twice inside a value", Encoding.UTF8.GetBytes("{\"level_1\": \"{}\", \"later\": {\"a\": 1, \"a\": 2}}") },
        { "binary", [0xFF, 0xFE, 0x00, 0x7B, 0x01, 0x9C] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_logged_and_the_store_starts_empty(string what, byte[] contents)
    {
        // The store reads its file on first use, so the contents must be in place before HasKey is
        // called.
        File.WriteAllBytes(StorePath, contents);

        Assert.False(KeyValueStore.HasKey("level_1"), what);

        var aside = Assert.Single(Directory.GetFiles(_host.DataDirectory, KeyValueStore.FileName + ".unreadable-*"));
        // The damaged bytes are kept exactly, so that they can still be examined or recovered by
        // hand.
        Assert.Equal(contents, File.ReadAllBytes(aside));
        Assert.False(File.Exists(StorePath));
        var warning = Assert.Single(_host.Capture.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(aside, warning.Message);

        KeyValueStore.SetString("level_1", "{}");
        KeyValueStore.Save();
        Restart();
        Assert.Equal("{}", KeyValueStore.GetString("level_1"));
        // Still only one: the new file was read without being set aside in its turn.
        Assert.Single(Directory.GetFiles(_host.DataDirectory, KeyValueStore.FileName + ".unreadable-*"));
    }

    [Fact]
    public void A_string_with_half_a_character_pair_reads_as_the_default_and_the_other_keys_stay()
    {
        // In a raw string literal the backslash stays as written, so the file holds a JSON escape
        // for half a surrogate pair. The JSON parses, but this one value cannot become a valid
        // string.
        File.WriteAllText(StorePath, """{"nickname": "a\ud800b", "level_1": "{}"}""");

        Assert.Equal("fallback", KeyValueStore.GetString("nickname", "fallback"));
        Assert.Equal("{}", KeyValueStore.GetString("level_1"));
        Assert.Empty(Directory.GetFiles(_host.DataDirectory, KeyValueStore.FileName + ".unreadable-*"));
    }

    public static TheoryData<string> NotPlainFiles() => [.. HostileFiles.NotPlain];

    [Theory]
    [MemberData(nameof(NotPlainFiles))]
    public void A_store_file_that_is_not_a_plain_file_of_the_data_folder_is_moved_aside_without_blocking(string kind)
    {
        // The contents given here are a valid store with "level_1", so HasKey returning false
        // shows that they were not used.
        HostileFiles.Make(StorePath, kind, Path.Combine(_host.CacheDirectory, "elsewhere"), "{\"level_1\": \"{}\"}"u8.ToArray());

        Assert.False(Watchdog.Run("reading the store", () => KeyValueStore.HasKey("level_1")));

        Assert.Single(Directory.GetFiles(_host.DataDirectory, KeyValueStore.FileName + ".unreadable-*"));
        Assert.Contains(_host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The store file could not be read", StringComparison.Ordinal));
        KeyValueStore.SetString("level_1", "{}");
        KeyValueStore.Save();
        Restart();
        Assert.Equal("{}", KeyValueStore.GetString("level_1"));
    }

    [Fact]
    public void Entries_of_kinds_the_store_never_writes_survive_a_save_exactly_as_they_were()
    {
        // "count" is a number in quotes, "level_3" a bare number, and 3000000000 is above the int
        // maximum of 2147483647. Reading them as the wrong kind gives the default and must not
        // alter them.
        const string others = """{"level_3": 1, "count": "7", "flag": true, "nested": {"a": [1, "b"]}, "half": 2.5, "huge": 3000000000, "nothing": null}""";
        File.WriteAllText(StorePath, others);
        Assert.True(KeyValueStore.HasKey("level_3"));
        Assert.Equal(0, KeyValueStore.GetInt("count"));
        Assert.Equal("", KeyValueStore.GetString("level_3"));

        KeyValueStore.SetInt("new", 5);
        KeyValueStore.Save();
        Restart();

        var saved = JsonNode.Parse(File.ReadAllText(StorePath))!.AsObject();
        foreach (var (key, value) in JsonNode.Parse(others)!.AsObject())
        {
            // A JSON null is a null node, just like an absent key in the comparison below, so
            // presence is checked separately.
            Assert.True(saved.ContainsKey(key), key);
            Assert.Equal(value?.ToJsonString(), saved[key]?.ToJsonString());
        }

        Assert.Equal(5, KeyValueStore.GetInt("new"));
        Assert.Empty(Directory.GetFiles(_host.DataDirectory, "*.unreadable-*"));
    }

    [Fact]
    public void A_save_that_fails_keeps_every_change_and_the_next_save_writes_it()
    {
        KeyValueStore.SetString("level_2", "{}");
        // A directory at the store's path makes the save fail. It is put there after SetString, so
        // that only Save runs into it.
        Directory.CreateDirectory(StorePath);
        Assert.ThrowsAny<IOException>(KeyValueStore.Save);

        Directory.Delete(StorePath);
        // This writes only if the failed save left the store marked as changed.
        KeyValueStore.SaveIfChanged();
        Restart();
        Assert.Equal("{}", KeyValueStore.GetString("level_2"));
    }

    [SmallDiskFact]
    public void On_a_full_disk_a_save_throws_leaves_the_old_file_and_no_temporary_file()
    {
        using var disk = SmallDisk.Mount();
        AppPaths.Override(disk.Path, _host.CacheDirectory);
        KeyValueStore.SetString("level_1", "{}");
        KeyValueStore.Save();
        // The bytes of the last good save; the failed one must leave them as they are.
        byte[] before = File.ReadAllBytes(StorePath);
        disk.Fill();

        KeyValueStore.SetString("level_2", "{}");
        Assert.ThrowsAny<IOException>(KeyValueStore.Save);
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.DoesNotContain(Directory.GetFiles(disk.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        disk.Free();
        KeyValueStore.SaveIfChanged();
        Restart();
        // Restart points back at the host's own directory, so the small disk has to be chosen
        // again before the store is read.
        AppPaths.Override(disk.Path, _host.CacheDirectory);
        Assert.True(KeyValueStore.HasKey("level_2"));
    }
}
