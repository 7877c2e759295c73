/*
 * Checks how run records are read, kept and saved, mostly by writing JSON into the records file
 * and looking at what Find and Open return, what Save writes and which copies appear beside the
 * file. The record book is static and reads its file on first use, so a test writes the file
 * before its first Find or Open. Relaunch clears that memory, and what is found afterwards must
 * have come from disk. Damage is handled by size: a file that can't be read is moved aside whole
 * as "unreadable", while a bad shelf or record alone goes into a "set-aside" copy and the rest
 * stays in use.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Cragstep.TestSupport;
using Cragstep.Edition.Host;
using Cragstep.Edition.Play;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Play;

[Collection(EngineCollection.Name)]
public sealed class RecordBookTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own host
    /// and disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string FilePath => RecordBook.FilePath;

    /// <summary>Forgets everything in memory, as a new start of the game would, keeping the data directory.</summary>
    private void Relaunch()
    {
        // The directories are set again after the reset, so the next read looks at the same files
        // as before.
        Statics.ResetAll();
        AppPaths.Override(_host.DataDirectory, _host.CacheDirectory);
    }

    /// <summary>
    /// The part after the dash varies, so copies are found by pattern; the result is an empty array
    /// when nothing was put aside.
    /// </summary>
    private string[] AsideFiles(string what) => Directory.GetFiles(_host.DataDirectory, $"{RecordBook.FileName}.{what}-*");

    [Fact]
    public void Records_survive_a_restart_with_the_keys_this_version_does_not_know()
    {
        // Unknown keys sit at three depths: "ghosts" in the root, "medal" in a record and "splits"
        // in a best run. Each has to survive a change and a save made by code that does not use
        // it.
        File.WriteAllText(FilePath, """
            {"version": 1, "ghosts": {"kept": true},
             "levels": {"01": {"fingerprint": "f1", "attempts": 4, "fails": 2, "completions": 2, "medal": "gold",
                               "best": {"time": 12.34, "splits": [3.1, 7.9]}}},
             "myLevels": {}}
            """);

        var record = RecordBook.Open(RecordShelf.BuiltIn, "01", "f1");
        Assert.Equal((4, 2, 2, 1234L), (record.Attempts, record.Fails, record.Completions, record.Best!.Centiseconds));
        // Raises the attempts from 4 to 5, so the save has to merge a real change with the unknown
        // keys.
        record.BeginAttempt();
        RecordBook.Open(RecordShelf.MyLevels, "my-level.json", "m1").Complete(999);
        Assert.True(RecordBook.Save());

        Relaunch();
        var again = RecordBook.Find(RecordShelf.BuiltIn, "01")!;
        Assert.Equal((5, 2, 2, 1234L), (again.Attempts, again.Fails, again.Completions, again.Best!.Centiseconds));
        Assert.Equal(999, RecordBook.Find(RecordShelf.MyLevels, "my-level.json")!.Best!.Centiseconds);
        // The same id on the other shelf finds nothing, since ids are kept apart by shelf.
        Assert.Null(RecordBook.Find(RecordShelf.MyLevels, "01"));
        var root = JsonNode.Parse(File.ReadAllText(FilePath))!;
        Assert.True(root["ghosts"]!["kept"]!.GetValue<bool>());
        Assert.Equal("gold", root["levels"]!["01"]!["medal"]!.GetValue<string>());
        Assert.Equal(7.9, root["levels"]!["01"]!["best"]!["splits"]![1]!.GetValue<double>());
    }

    /// <summary>
    /// The "ms" value counts only if it is a whole number that cuts down to the shown time: 12347 /
    /// 10 gives 1234, which matches 12.34, while 999 gives 99 and does not. Otherwise the time
    /// becomes 1234 * 10 = 12340.
    /// </summary>
    [Theory]
    [InlineData("a best kept in centiseconds reads as ten times as many milliseconds", """{"time": 12.34}""", 12340L)]
    [InlineData("the official time beside the shown one", """{"time": 12.34, "ms": 12347}""", 12347L)]
    [InlineData("an official time that disagrees with the shown one gives way to it", """{"time": 12.34, "ms": 999}""", 12340L)]
    [InlineData("an official time that is no whole number gives way", """{"time": 12.34, "ms": "fast"}""", 12340L)]
    public void Best_times_are_kept_to_the_millisecond(string what, string best, long milliseconds)
    {
        // The three closing braces end the record, the shelf and the root; the best run brings its
        // own.
        File.WriteAllText(FilePath, """{"levels": {"01": {"fingerprint": "f1", "completions": 1, "best": """ + best + "}}}");

        var record = RecordBook.Open(RecordShelf.BuiltIn, "01", "f1");
        Assert.True(milliseconds == record.Best!.Milliseconds, what);
        Assert.Equal(1234L, record.Best.Centiseconds);

        // A run 2 ms faster is a new best though it may show the same; the file keeps both forms.
        Assert.True(record.CompleteInMilliseconds(milliseconds - 2).NewBest);
        Assert.True(RecordBook.Save());
        Relaunch();
        var saved = JsonNode.Parse(File.ReadAllText(FilePath))!["levels"]!["01"]!["best"]!;
        // Integer division cuts the shown time down. From 12347 the new best is 12345, saved with
        // a time of 12.34 as before; from 12340 it is 12338, saved with 12.33.
        Assert.Equal((milliseconds - 2, RunTime.Seconds((milliseconds - 2) / 10)), (saved["ms"]!.GetValue<long>(), saved["time"]!.GetValue<double>()));
        Assert.Equal(milliseconds - 2, RecordBook.Find(RecordShelf.BuiltIn, "01")!.Best!.Milliseconds);
    }

    [Fact]
    public void A_changed_map_keeps_its_counts_but_its_best_run_starts_fresh()
    {
        // Opening a level that has no record yet creates one, here with one attempt and a best of
        // 20 seconds.
        var old = RecordBook.Open(RecordShelf.BuiltIn, "03", "old-map");
        old.BeginAttempt();
        old.Complete(2000);

        var changed = RecordBook.Open(RecordShelf.BuiltIn, "03", "new-map");

        // The record is changed in place, so a reference taken before the map changed sees the new
        // fingerprint and loses its best time too.
        Assert.Same(old, changed);
        Assert.Equal(("new-map", 1, 1), (changed.Fingerprint, changed.Attempts, changed.Completions));
        Assert.Null(changed.Best);
        // Having passed the level does not depend on a best time, so a changed map does not take
        // it away.
        Assert.True(changed.Passed);
        var first = changed.Complete(2500);
        Assert.True(first.NewBest, "The first completion on the new map is its best, even slower than the old map's.");
        // The old map's 2000 must not serve as a comparison, so there is no difference to show.
        Assert.Null(first.Difference);
    }

    /// <summary>
    /// Each row holds the times in the order they are run, the best at the end and whether each run
    /// was a new best. Equalling the best is not enough, as 1500 after 1500 shows, but one
    /// centisecond is, as 1499 does.
    /// </summary>
    public static TheoryData<long[], long, bool[]> Completions => new()
    {
        { [1500], 1500, [true] },
        { [1500, 1600], 1500, [true, false] },
        { [1500, 1400], 1400, [true, true] },
        { [1500, 1500], 1500, [true, false] },
        { [1500, 1700, 1499, 1600], 1499, [true, false, true, false] },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void The_best_is_replaced_only_by_a_faster_run(long[] times, long best, bool[] newBests)
    {
        var record = RecordBook.Open(RecordShelf.BuiltIn, "01", "f");
        // ToArray completes the runs here, once and in order. A lazy query would complete them
        // again each time the assertions below went through it.
        var results = times.Select(record.Complete).ToArray();

        Assert.Equal(best, record.Best!.Centiseconds);
        Assert.Equal(newBests, results.Select(r => r.NewBest));
        Assert.Equal(times.Length, record.Completions);
        // Without a previous best the run's own time wins against the largest long. In the last
        // row 1600 follows a best of 1499, so its result reports 1499.
        Assert.All(results, r => Assert.Equal(Math.Min(r.Centiseconds, r.PreviousBest ?? long.MaxValue), r.Best));
    }

    /// <summary>
    /// A key repeated at the top level spoils the whole file, unlike one inside a shelf. The last
    /// text is valid JSON and is refused for its size alone, being 11 bytes over the limit.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "not JSON", "{\"levels\": {\"01\": " },
        { "an array", "[1, 2, 3]" },
        { "a key twice", "{\"levels\": {}, \"levels\": {}}" },
        { "empty", "" },
        { "too large", "{\"pad\": \"" + new string('x', (int)RecordBook.MaxFileBytes) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_file_is_kept_aside_and_every_level_starts_fresh_without_touching_the_store(string what, string text)
    {
        KeyValueStore.SetString("level_05", "{}");
        KeyValueStore.Save();
        File.WriteAllText(FilePath, text);

        // This first lookup makes the book read the file, and so causes the move checked below.
        Assert.Null(RecordBook.Find(RecordShelf.BuiltIn, "01"));

        var aside = Assert.Single(AsideFiles("unreadable"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath), $"The {what} file should have been moved, not left in place.");
        Assert.True(_host.Capture.ContainsText("The records file could not be read"));
        // Moving the bad file away leaves its name free, so a new record can be saved and read
        // back after a relaunch.
        RecordBook.Open(RecordShelf.BuiltIn, "01", "f").Complete(100);
        Assert.True(RecordBook.Save());
        Relaunch();
        Assert.True(KeyValueStore.HasKey("level_05"), "The progress store must not suffer for the records.");
        Assert.Equal(100, RecordBook.Find(RecordShelf.BuiltIn, "01")!.Best!.Centiseconds);
    }

    [Theory]
    [InlineData("a number", "7")]
    [InlineData("no fingerprint", """{"attempts": 1}""")]
    [InlineData("a numeric fingerprint", """{"fingerprint": 5}""")]
    [InlineData("an endless fingerprint", """{"fingerprint": "LONG"}""")]
    [InlineData("negative attempts", """{"fingerprint": "f", "attempts": -1}""")]
    [InlineData("fractional fails", """{"fingerprint": "f", "fails": 1.5}""")]
    [InlineData("counts as text", """{"fingerprint": "f", "completions": "3"}""")]
    [InlineData("a best that is not an object", """{"fingerprint": "f", "best": 12}""")]
    [InlineData("a best without a time", """{"fingerprint": "f", "best": {}}""")]
    [InlineData("a negative time", """{"fingerprint": "f", "best": {"time": -4}}""")]
    [InlineData("a time past a hundred hours", """{"fingerprint": "f", "best": {"time": 1e300}}""")]
    [InlineData("a time as text", """{"fingerprint": "f", "best": {"time": "12.3"}}""")]
    public void A_record_that_does_not_hold_up_is_kept_aside_and_only_its_level_starts_fresh(string what, string bad)
    {
        // Puts in a fingerprint one character over the limit, as an attribute can only hold a
        // constant.
        bad = bad.Replace("LONG", new string('a', RecordBook.MaxFingerprintLength + 1), StringComparison.Ordinal);
        // The bad record has a good neighbour on its own shelf and another on the second shelf, so
        // losing more than the one record would show.
        File.WriteAllText(FilePath, """{"levels": {"01": {"fingerprint": "f1", "completions": 1, "best": {"time": 9.5}}, "02": """
            + bad + """}, "myLevels": {"mine": {"fingerprint": "m", "attempts": 3}}}""");

        Assert.Null(RecordBook.Find(RecordShelf.BuiltIn, "02"));
        Assert.Equal(950, RecordBook.Find(RecordShelf.BuiltIn, "01")!.Best!.Centiseconds);
        Assert.Equal(3, RecordBook.Find(RecordShelf.MyLevels, "mine")!.Attempts);
        // The copy keeps the layout of shelf and id, so the bad record is found under the same
        // path as in the file.
        var aside = JsonNode.Parse(File.ReadAllText(Assert.Single(AsideFiles("set-aside"))))!;
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(bad), aside["levels"]!["02"]), $"The record with {what} should be kept aside as it was.");
        // Opening the level afterwards gives a new record, with nothing taken from the bad one,
        // not even counts that were readable.
        Assert.Equal(0, RecordBook.Open(RecordShelf.BuiltIn, "02", "f2").Attempts);
    }

    /// <summary>
    /// The last column lists the ids expected in the set-aside copy. When a level id itself is
    /// repeated, both entries go there, since neither is chosen over the other. The half character
    /// pairs stay JSON escapes here, because raw string literals do not process them.
    /// </summary>
    public static TheoryData<string, string, string[]> RepeatedKeys => new()
    {
        { "a count twice in one record", """{"01": {"fingerprint": "f1", "attempts": 1}, "02": {"fingerprint": "f2", "attempts": 1, "attempts": 2}}""", ["02"] },
        { "a time twice in a best run", """{"01": {"fingerprint": "f1", "attempts": 1}, "02": {"fingerprint": "f2", "best": {"time": 3, "time": 4}}}""", ["02"] },
        { "a key twice in an unknown part", """{"01": {"fingerprint": "f1", "attempts": 1}, "02": {"fingerprint": "f2", "medal": {"a": 1, "a": 2}}}""", ["02"] },
        { "one level id twice", """{"01": {"fingerprint": "f1", "attempts": 1}, "02": {"fingerprint": "f2"}, "02": {"fingerprint": "f3"}}""", ["02", "02"] },
        { "half a character pair in a fingerprint", """{"01": {"fingerprint": "f1", "attempts": 1}, "02": {"fingerprint": "f\udc00"}}""", ["02"] },
        { "half a character pair in an unknown part", """{"01": {"fingerprint": "f1", "attempts": 1}, "02": {"fingerprint": "f2", "medal": ["\ud800"]}}""", ["02"] },
    };

    [Theory]
    [MemberData(nameof(RepeatedKeys))]
    public void A_key_written_twice_inside_a_shelf_sets_aside_that_record_alone(string what, string levels, string[] asideIds)
    {
        string text = "{\"levels\": " + levels + """, "myLevels": {"mine": {"fingerprint": "m", "attempts": 3}}, "later": {"x": 1}}""";
        File.WriteAllText(FilePath, text);

        Assert.Equal(1, RecordBook.Find(RecordShelf.BuiltIn, "01")!.Attempts);
        Assert.Null(RecordBook.Find(RecordShelf.BuiltIn, "02"));
        Assert.Equal(3, RecordBook.Find(RecordShelf.MyLevels, "mine")!.Attempts);
        // Only the record is copied out; the file is not moved as an unreadable one would be.
        Assert.True(File.Exists(FilePath), $"With {what} the file itself stays.");

        // Kept aside as it was, the repeated key included.
        using var aside = JsonDocument.Parse(File.ReadAllBytes(Assert.Single(AsideFiles("set-aside"))));
        // JsonDocument lists repeated properties one by one, which a JsonNode object can't hold,
        // so the copy is compared as a document.
        var kept = aside.RootElement.GetProperty("levels").EnumerateObject().ToList();
        Assert.Equal(asideIds, kept.Select(p => p.Name));
        // The expected entries come from the test's own text and are compared as raw text, so a
        // repeated key inside a record must be there twice in the copy as well.
        using var original = JsonDocument.Parse(levels);
        Assert.Equal(
            original.RootElement.EnumerateObject().Where(p => p.Name == "02").Select(p => Compact(p.Value.GetRawText())),
            kept.Select(p => Compact(p.Value.GetRawText())));

        // The level plays and its record saves as any other.
        RecordBook.Open(RecordShelf.BuiltIn, "02", "f2").BeginAttempt();
        Assert.True(RecordBook.Save());
        Relaunch();
        Assert.Equal(1, RecordBook.Find(RecordShelf.BuiltIn, "02")!.Attempts);
        // The unknown part beside the shelves is still written back, though a record in the same
        // file was bad.
        Assert.Equal(1, JsonNode.Parse(File.ReadAllText(FilePath))!["later"]!["x"]!.GetValue<int>());
    }

    [Theory]
    [MemberData(nameof(NotPlainFiles))]
    public void A_records_file_that_is_not_a_plain_file_of_the_data_folder_is_moved_aside_without_blocking(string kind)
    {
        // The content is a valid record with 7 attempts, so a reader that accepted it anyway would
        // find a record where the next check expects null.
        HostileFiles.Make(FilePath, kind, Path.Combine(_host.CacheDirectory, "elsewhere"), """{"levels": {"01": {"fingerprint": "f", "attempts": 7}}}"""u8.ToArray());

        // Runs under a watchdog, so a read that blocks fails the test instead of hanging the whole
        // run.
        Assert.Null(Watchdog.Run("reading the records", () => RecordBook.Find(RecordShelf.BuiltIn, "01")));

        Assert.Single(AsideFiles("unreadable"));
        // File.Exists is false for a link whose target is missing, so the link itself is looked
        // for as well.
        Assert.False(File.Exists(FilePath) || new FileInfo(FilePath).LinkTarget is not null);
        Assert.True(_host.Capture.ContainsText("The records file could not be read"));
        RecordBook.Open(RecordShelf.BuiltIn, "01", "f").BeginAttempt();
        Assert.True(RecordBook.Save());
    }

    public static TheoryData<string> NotPlainFiles() => [.. HostileFiles.NotPlain];

    /// <summary>
    /// Removes white space inside strings too, which does not matter here as both sides of the
    /// comparison go through it.
    /// </summary>
    private static string Compact(string json) => string.Concat(json.Where(c => !char.IsWhiteSpace(c)));

    [Fact]
    public void A_shelf_that_is_not_an_object_is_kept_aside_and_the_other_shelf_stays()
    {
        // The shelf is valid JSON of the wrong kind, so it is set aside whole, and both of its
        // elements are counted in the copy.
        File.WriteAllText(FilePath, """{"levels": [1, 2], "myLevels": {"mine": {"fingerprint": "m", "fails": 2}}}""");

        Assert.Equal(2, RecordBook.Find(RecordShelf.MyLevels, "mine")!.Fails);
        Assert.Null(RecordBook.Find(RecordShelf.BuiltIn, "01"));
        var aside = JsonNode.Parse(File.ReadAllText(Assert.Single(AsideFiles("set-aside"))))!;
        Assert.Equal(2, aside["levels"]!.AsArray().Count);
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_and_the_records_stay_in_memory()
    {
        RecordBook.Open(RecordShelf.BuiltIn, "01", "f").Complete(700);
        // A directory under the file's name makes the write fail. It is created after the record
        // was opened, so the book has done its reading and only the save meets it.
        Directory.CreateDirectory(FilePath);

        Assert.False(RecordBook.Save());

        Assert.True(_host.Capture.ContainsText("The records could not be saved"));
        Assert.Equal(700, RecordBook.Find(RecordShelf.BuiltIn, "01")!.Best!.Centiseconds);
    }

    [Fact]
    public void Logging_out_clears_the_records_with_the_store()
    {
        KeyValueStore.SetString("level_03", "{}");
        RecordBook.Open(RecordShelf.BuiltIn, "01", "f").Complete(700);
        // Puts the records on disk as well, so that logging out has both the memory and a file to
        // clear.
        RecordBook.Save();
        Kiln.Host.HostPlatform.SetCurrentActivity(new Kiln.Host.RecordingHostActivity());
        HostBridgeObjects.Create();
        // The host activity and the bridge objects have to exist first; the step then lets the new
        // objects start before the manager's instance is used.
        _host.Step();

        HuaweiManager.Instance!.Logout();

        Assert.Null(RecordBook.Find(RecordShelf.BuiltIn, "01"));
        Assert.False(KeyValueStore.HasKey("level_03"));
        // The check before this could pass on cleared memory alone. After a relaunch the book
        // reads from disk, so the saved record must be gone from there too.
        Relaunch();
        Assert.Null(RecordBook.Find(RecordShelf.BuiltIn, "01"));
    }
}
