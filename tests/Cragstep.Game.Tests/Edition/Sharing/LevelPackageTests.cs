/*
 * Exercises the export, import and verification of level packages directly, without any screen.
 * Round-trip tests save a level, export it, copy the package away, switch to empty data
 * directories with FreshMachine and import it there. Other tests build zips by hand from
 * SharingFixture.GoodEntries and change one thing, to see whether the level becomes unverified or
 * is refused. A faulty proof of the creator's time only costs the level its verified mark, while a
 * faulty package throws PackageRefusedException and leaves the stored files as they were.
 */
using System.Buffers.Binary;
using System.Text;
using Cragstep.BuildingGame;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;
using Cragstep.Edition.Sharing;
using Cragstep.Game.Tests.Level;
using Cubeweave;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Sharing;

/// <summary>Export and import of level packages: what travels, what proves a level, and what a hostile package cannot do.</summary>
[Collection(EngineCollection.Name)]
public sealed class LevelPackageTests : IDisposable
{
    /// <summary>
    /// Not readonly, because FreshMachine replaces it in the middle of a test. Dispose then closes
    /// whichever host is current.
    /// </summary>
    private HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A new data and cache directory, as on another player's machine.</summary>
    private void FreshMachine()
    {
        // The old host is closed before the new one starts. Whatever a test still needs from the
        // old directories has to be read or copied out before this call.
        _host.Dispose();
        _host = new HeadlessHost();
    }

    /// <summary>
    /// Puts the package in the system's temp folder, outside the host's directories, so it is still
    /// there after FreshMachine. The caller deletes the copy, and the random name keeps test runs
    /// apart.
    /// </summary>
    private static string Copy(string path)
    {
        string copy = Path.Combine(Path.GetTempPath(), "cragstep-share-" + Guid.NewGuid().ToString("N") + LevelPackage.Extension);
        File.Copy(path, copy);
        return copy;
    }

    [Fact]
    public void An_export_imported_on_a_fresh_machine_has_the_same_blocks_start_preview_and_creator_time()
    {
        var level = SharingFixture.SavedLevel();
        // Map and preview are read now, as the level's own files belong to the machine that is
        // about to be replaced.
        string map = File.ReadAllText(MyLevelsUtils.LevelPath(level.LevelFileName, ""));
        byte[] preview = File.ReadAllBytes(BuildingLevelUtils.GetSpriteFile(level));
        // The tab in the description is deliberate: it has to arrive as a space, "Mind the gap".
        var (path, verified) = LevelExport.Export(level, "Ada", "Lava Run", "Mind the\tgap");
        Assert.True(verified);
        Assert.Equal(LevelExport.ExportsFolder, Path.GetDirectoryName(path));
        Assert.Equal("Ada", KeyValueStore.GetString(BuildingGameMyLevelsSceneController.LastNickNameKey));
        string package = Copy(path);

        FreshMachine();
        var (shared, added) = CommunityLevels.Import(package);

        Assert.True(added);
        Assert.True(CommunityLevels.IsStem(shared.Stem));
        var listed = Assert.Single(CommunityLevels.List());
        // 1234 is the best test run that SavedLevel records by default, here arriving as the
        // creator's time.
        Assert.Equal((shared.Stem, "Lava Run", "Ada", "Mind the gap", 1234L, true), (listed.Stem, listed.Info.Name, listed.Info.CreatorName, listed.Info.ShortDescription, listed.CreatorCentiseconds, listed.Verified));
        // Both maps are parsed and written again before they are compared, so the test is about
        // their content and not their formatting.
        var sent = MapReading.ReadJson<MapFileObject>(map);
        var got = MapReading.ReadJson<MapFileObject>(CommunityLevels.ReadMap(listed));
        Assert.Equal(sent.ToJson(), got.ToJson());
        Assert.Equal(90f, got.StartPositionInfo!.rotY);
        Assert.Equal(preview, File.ReadAllBytes(listed.PreviewPath));
        // These are the values SavedLevel sets as the last position. They differ from the start in
        // the map, so neither can be mistaken for the other.
        Assert.Equal((2.5f, 3f, -1.5f, 45f), (listed.LastPosition!.posX, listed.LastPosition.posY, listed.LastPosition.posZ, listed.LastPosition.rotY));
        // The creator's time must not count as a run by the player who imports the level.
        Assert.Null(listed.PlayerBestCentiseconds);

        // The same file again is recognised as a level already there: Added is false and the list
        // keeps its single entry.
        var again = CommunityLevels.Import(package);
        Assert.False(again.Added);
        Assert.Single(CommunityLevels.List());
        File.Delete(package);
    }

    /// <summary>
    /// Two ways to have no valid proof: no record at all, or a best run stored under the
    /// fingerprint of a different map text. Both export without an error, only unverified.
    /// </summary>
    [Theory]
    [InlineData(false, "no record", "")]
    [InlineData(true, "a best run on an older map", "old")]
    public void A_level_without_a_finish_on_its_map_as_saved_exports_unverified(bool record, string why, string oldMap)
    {
        var level = SharingFixture.SavedLevel(preview: false, bestCentiseconds: null);
        if (record)
        {
            RecordBook.Open(RecordShelf.MyLevels, level.LevelFileName!, MapFingerprint.Of(oldMap)).Complete(500);
        }

        var (path, verified) = LevelExport.Export(level, "Ada", "Lava Run", "");
        Assert.False(verified, why);
        string package = Copy(path);

        FreshMachine();
        var (shared, _) = CommunityLevels.Import(package);
        Assert.False(shared.Verified);
        Assert.Null(shared.CreatorCentiseconds);
        Assert.False(File.Exists(shared.PreviewPath), "A level exported without a cached preview has none.");
        // Being unverified costs the level its time but not its content: the map arrives exactly
        // as it was saved.
        Assert.Equal(TestLevels.Map(rotY: 90f), CommunityLevels.ReadMap(shared));
        File.Delete(package);
    }

    [Fact]
    public void The_creators_ghost_travels_with_the_export_and_a_ghost_of_another_run_unverifies()
    {
        var level = SharingFixture.SavedLevel();
        string map = File.ReadAllText(MyLevelsUtils.LevelPath(level.LevelFileName, ""));
        // The ghost matches the saved record in both map and time, 1234, which lets it travel as
        // the creator's.
        Assert.True(GhostShelf.Save(RecordShelf.MyLevels, level.LevelFileName!, SharingFixture.Ghost(map, 1234)));
        string package = Copy(LevelExport.Export(level, "Ada", "Lava Run", "").Path);

        FreshMachine();
        var (shared, _) = CommunityLevels.Import(package);
        Assert.True(shared.Verified);
        Assert.Equal(1234, CommunityLevels.CreatorGhost(shared.Stem)!.Centiseconds);
        File.Delete(package);

        // The manifest of GoodEntries claims 900 while this ghost ran 5. The map is the same, so
        // the differing time alone makes the level unverified and keeps the ghost from being
        // stored.
        var entries = SharingFixture.GoodEntries();
        entries.Add((LevelPackage.GhostEntry, GhostFile.Write(SharingFixture.Ghost(TestLevels.Map(), 5))));
        var (other, _) = CommunityLevels.Import(SharingFixture.WriteImport("other-run.cragstep", SharingFixture.Zip([.. entries])));
        Assert.False(other.Verified);
        Assert.Null(CommunityLevels.CreatorGhost(other.Stem));
    }

    /// <summary>
    /// The offset is added to the time the tape really takes. With 0 the claim is true, and with -5
    /// the manifest claims a run 0.05 seconds faster than the tape replays.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(-5L, false)]
    public void A_creators_tape_proves_the_time_only_when_it_replays_to_it_and_then_travels_on(long offset, bool proves)
    {
        // The creator's run is a golden tape of a built-in course, shared as a level of its own.
        string map = Cragstep.Game.Tests.Edition.Play.Replay.GoldenTapes.MapText("02");
        byte[] tape = File.ReadAllBytes(Cragstep.Game.Tests.Edition.Play.Replay.GoldenTapes.TapePath("02"));
        // Integer division drops the last digit: 12345 ms would give 1234 centiseconds.
        long time = Cragstep.Game.Tests.Edition.Play.Replay.GoldenTapes.Manifest()["Routes/level_02.route.json"].Milliseconds / 10;
        var manifest = new PackageManifest { LevelName = "Course", MapFingerprint = MapFingerprint.Of(map), CreatorCentiseconds = time + offset };
        byte[] zip = SharingFixture.Zip((LevelPackage.ManifestEntry, manifest.ToJson()), (LevelPackage.MapEntry, Encoding.UTF8.GetBytes(map)), (LevelPackage.TapeEntry, tape));

        var (level, _) = CommunityLevels.Import(SharingFixture.WriteImport("course.cragstep", zip));

        Assert.Equal(proves, level.Verified);
        Assert.Equal(proves ? time : null, level.CreatorCentiseconds);
        string kept = CommunityLevels.PathOf(level.Stem, TapeShelf.Extension);
        // The tape is stored beside the level only if it proved the time, and then byte for byte,
        // so it can be passed on again.
        Assert.Equal(proves, File.Exists(kept));
        if (proves)
        {
            Assert.Equal(tape, File.ReadAllBytes(kept));
        }
        else
        {
            // The import itself succeeds, so the log is where the reason for the missing mark is
            // found.
            Assert.Contains(_host.Capture.Entries, e => e.Message.Contains("does not prove the creator's time", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_manifest_that_claims_a_time_on_another_map_is_unverified()
    {
        var entries = SharingFixture.GoodEntries();
        // The fingerprint belongs to a different text than the map in the package. The level is
        // still imported, but the claimed time of 10 is discarded and not shown as a doubtful one.
        var manifest = new PackageManifest { LevelName = "Lava Run", MapFingerprint = MapFingerprint.Of("another map"), CreatorCentiseconds = 10 };
        entries[0] = (LevelPackage.ManifestEntry, manifest.ToJson());
        var (level, _) = CommunityLevels.Import(SharingFixture.WriteImport("claim.cragstep", SharingFixture.Zip([.. entries])));
        Assert.False(level.Verified);
        Assert.Null(level.CreatorCentiseconds);
    }

    /// <summary>
    /// Marks vanish without a space, so "Lava", mark, "Run" becomes "LavaRun", while a tab or line
    /// break turns into one. Outer spaces are trimmed, and a text of nothing but marks ends up
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("Lava\u202eRun", "LavaRun")]
    [InlineData("\u2066\u2067\u2068\u2069\u202a\u202b\u202c\u202d\u200e\u200f\u061c", "")]
    [InlineData("a\tb\nc", "a b c")]
    [InlineData("  \u200fpadded\u200e  ", "padded")]
    [InlineData("\u05e9\u05dc\u05d5\u05dd \u0645\u0631\u062d\u0628\u0627", "\u05e9\u05dc\u05d5\u05dd \u0645\u0631\u062d\u0628\u0627")]
    public void A_shared_text_loses_its_direction_marks_and_its_control_characters_become_spaces(string text, string clean)
    {
        // Right-to-left letters themselves stay: only the invisible marks that turn the text around go.
        Assert.Equal(clean, PackageManifest.Clean(text, PackageManifest.MaxNameLength));
    }

    /// <summary>
    /// Each row has a description for the failure message, a function that builds the package and
    /// the refusal key expected. The bytes come from a function so that they are built inside the
    /// test, when its host is running.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> HostilePackages()
    {
        var good = SharingFixture.GoodEntries;
        byte[] Map(string text) => Encoding.UTF8.GetBytes(text);
        // In the rows, good(null)[0] is the manifest and good(null)[1] the map, so a row can leave
        // one out or repeat it. Each package differs from a good one in the one point its row
        // names, or is no zip at all, so the key shows which check refused it. The huge entry is a
        // single byte over MaxMapBytes.
        return new()
        {
            { "an entry name leaving its folder", () => SharingFixture.Zip([.. good(null), ("../../MyLevels/evil.map", Map("{}"))]), "package_entry_outside" },
            { "an absolute entry name", () => SharingFixture.Zip([.. good(null), ("/tmp/evil", Map("{}"))]), "package_entry_outside" },
            { "a huge entry", () => SharingFixture.Zip(good(null)[0], (LevelPackage.MapEntry, new byte[LevelPackage.MaxMapBytes + 1])), "package_entry_too_large" },
            { "a zip bomb that lies about its size", () => LieAboutSize(SharingFixture.Zip([.. good(null)]), LevelPackage.MapEntry, 64), "package_entry_damaged" },
            { "a map with a block this game lacks", () => SharingFixture.Zip([.. good(TestLevels.Map().Replace("\"id\": 2,", "\"id\": 999,", StringComparison.Ordinal))]), "package_bad_map" },
            { "a map that is not JSON", () => SharingFixture.Zip([.. good("{ not a map")]), "package_bad_map" },
            { "a map without its lists", () => SharingFixture.Zip([.. good("""{"StartPositionInfo": {"posX": 0, "posY": 0, "posZ": 0, "rotY": 0}}""")]), "package_bad_map" },
            { "no map", () => SharingFixture.Zip(good(null)[0]), "package_entry_missing" },
            { "the map twice", () => SharingFixture.Zip([.. good(null), good(null)[1]]), "package_entry_twice" },
            { "a manifest without a name", () => SharingFixture.Zip((LevelPackage.ManifestEntry, Map("""{"format": 1}""")), good(null)[1]), "package_bad_manifest" },
            { "a preview that is not a picture", () => SharingFixture.Zip([.. good(null), (LevelPackage.PreviewEntry, Map("GIF89a"))]), "package_bad_preview" },
            { "not a zip at all", () => Map("just text"), "package_not_zip" },
        };
    }

    [Theory]
    [MemberData(nameof(HostilePackages))]
    public void A_hostile_package_is_refused_with_its_reason_and_changes_no_file(string what, Func<byte[]> package, string key)
    {
        // Gives the snapshot a user level to protect; on an empty machine, a package that
        // overwrites files would have nothing to damage.
        SharingFixture.SavedLevel();
        string path = SharingFixture.WriteImport("hostile.cragstep", package());
        // Holds paths and lengths and leaves out the imports folder, so the hostile file itself
        // does not count as a change.
        var before = SharingFixture.Snapshot();

        var refused = Assert.Throws<PackageRefusedException>(() => CommunityLevels.Import(path));

        // Uses Assert.True for its message, which names the row and the reason actually given.
        Assert.True(key == refused.Key, $"{what}: refused as {refused.Key} ({refused.Message}), not {key}.");
        // A raw key in the text would mean that the reason has no wording for the player.
        Assert.DoesNotContain("package_", refused.Describe(), StringComparison.Ordinal);
        Assert.Equal(before, SharingFixture.Snapshot());
        Assert.Empty(CommunityLevels.List());
    }

    [Fact]
    public void A_file_larger_than_the_cap_is_refused_before_it_is_read()
    {
        string path = Path.Combine(CommunityLevels.ImportsFolder, "big.cragstep");
        using (var file = File.Create(path))
        {
            // Sets the length to one byte over the cap without writing any content. The file is no
            // zip either, so being refused as too large and not as package_not_zip shows that the
            // size is checked first.
            file.SetLength(LevelPackage.MaxPackageBytes + 1);
        }

        var refused = Assert.Throws<PackageRefusedException>(() => CommunityLevels.Import(path));
        Assert.Equal("package_too_large", refused.Key);
        Assert.Contains("20 MB", refused.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void Nothing_in_a_package_names_a_file_the_import_writes()
    {
        var entries = SharingFixture.GoodEntries();
        // The file name in this descriptor points out of the level folder. Only the last position
        // may be taken from it.
        var descriptor = new MyLevelInfo { LevelNumber = 7, LevelFileName = "../../records.json", LastPositionInfo = new StartPositionInfo { posX = 1, posY = 2, posZ = 3, rotY = 4 } };
        entries.Add((LevelPackage.DescriptorEntry, Encoding.UTF8.GetBytes(MyLevelsUtils.ToJson(descriptor))));
        // An entry with an unknown but harmless name is skipped and does not get the package
        // refused.
        entries.Add(("notes.txt", Encoding.UTF8.GetBytes("ignored")));
        var (level, _) = CommunityLevels.Import(SharingFixture.WriteImport("named.cragstep", SharingFixture.Zip([.. entries])));

        // Both names are built from the stem the import chose. There is no picture among them
        // because GoodEntries has no preview.
        var written = Directory.GetFiles(CommunityLevels.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal([level.Stem + ".json", level.Stem + ".map"], written);
        Assert.False(File.Exists(Path.Combine(AppPaths.PersistentDataPath, "records.json")));
        // The rotation of 4 comes from the descriptor, so it was read and its file name was
        // ignored, not the whole entry.
        Assert.Equal(4f, level.LastPosition!.rotY);
    }

    [Fact]
    public void Exporting_a_level_whose_map_would_be_refused_writes_no_package()
    {
        // The same unknown block id that an import refuses. The export applies that check too and
        // stops before a file appears in the exports folder.
        var level = SharingFixture.SavedLevel(map: TestLevels.Map().Replace("\"id\": 2,", "\"id\": 999,", StringComparison.Ordinal));
        var refused = Assert.Throws<PackageRefusedException>(() => LevelExport.Export(level, "Ada", "Broken", ""));
        Assert.Equal("package_bad_map", refused.Key);
        Assert.Empty(Directory.GetFiles(LevelExport.ExportsFolder));
    }

    /// <summary>
    /// Letters become lower case and a run of other characters becomes one hyphen, with none at the
    /// start: "../../etc/passwd" gives "etc-passwd-". A name without any plain letter falls back to
    /// "level". The prefix ends in a hyphen because more follows before the extension.
    /// </summary>
    [Theory]
    [InlineData("Lava Run!", "lava-run-")]
    [InlineData("../../etc/passwd", "etc-passwd-")]
    [InlineData("Лава", "level-")]
    public void Export_file_names_keep_only_plain_letters(string name, string prefix)
    {
        string file = LevelExport.FileNameFor(name);
        Assert.StartsWith(prefix, file, StringComparison.Ordinal);
        Assert.True(MyLevelsUtils.IsPlainFileName(file));
        Assert.EndsWith(LevelPackage.Extension, file, StringComparison.Ordinal);
    }

    // Sets the entry's uncompressed size, in its local header and in the central directory, below what it unpacks to.
    private static byte[] LieAboutSize(byte[] zip, string entry, uint size)
    {
        byte[] name = Encoding.UTF8.GetBytes(entry);
        // Tries each byte position, as the headers have no fixed place in the file. The limit
        // keeps the 46 fixed bytes of a central directory header inside the array, so the reads
        // and writes below cannot run past its end.
        for (int i = 0; i + 46 < zip.Length; i++)
        {
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            // In a local header the name starts at offset 30 and the uncompressed size stands at
            // 22. In the central directory they are at 46 and 24. Both copies are changed, so the
            // lie is consistent and only unpacking reveals it.
            if (signature == 0x04034b50 && zip.AsSpan(i + 30).StartsWith(name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 22), size);
            }
            else if (signature == 0x02014b50 && zip.AsSpan(i + 46).StartsWith(name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
            }
        }

        // The array passed in has been changed in place and is returned only for convenience.
        return zip;
    }
}
