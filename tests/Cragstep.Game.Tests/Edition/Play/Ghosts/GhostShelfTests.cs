/*
 * Runs GhostShelf against real files under a headless host: how a shelf and a record key become a
 * path, when a stored ghost is loaded or refused, and how a logout clears the folder. A test
 * creates its host first, then saves a sample run, spoils the file or changes one argument of
 * Load, and judges by the returned run, the warnings captured and what is left on disk. The case
 * names are compared as strings in the setup and again in the assertions, so a renamed case has to
 * change in both.
 */
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Kiln;

namespace Cragstep.Game.Tests.Edition.Play.Ghosts;

[Collection(EngineCollection.Name)]
public sealed class GhostShelfTests
{
    private const string Map = "ab12";

    /// <summary>
    /// Keys with parent steps, rooted paths, both separators, a space, 256 characters or a NUL must
    /// still give a file that can be written and read back.
    /// </summary>
    public static TheoryData<string> HostileIds => new()
    {
        "../../store.json", "..", "/etc/passwd", "a/b\\c", "C:\\x", "level 1.json", new string('x', 256), "\u00e9t\u00e9\u0000", "CON",
    };

    [Theory]
    [MemberData(nameof(HostileIds))]
    public void A_record_key_never_names_a_file_outside_the_ghost_folder(string id)
    {
        using var host = new HeadlessHost();
        // The closing separator keeps the prefix check from accepting a sibling folder whose name
        // merely begins with this one's.
        string folder = Path.GetFullPath(GhostShelf.Folder) + Path.DirectorySeparatorChar;
        foreach (var shelf in (RecordShelf[])[RecordShelf.BuiltIn, RecordShelf.MyLevels])
        {
            // GetFullPath resolves any ".." left in the path, so the checks see where the file
            // would really land.
            string path = Path.GetFullPath(GhostShelf.PathOf(shelf, id));
            Assert.StartsWith(folder, path, StringComparison.Ordinal);
            Assert.Equal(Path.GetDirectoryName(path), Path.GetFullPath(Path.Combine(folder, shelf == RecordShelf.BuiltIn ? "levels" : "myLevels")));
            Assert.True(Path.GetFileName(path).Length <= 80, $"'{Path.GetFileName(path)}' is too long a name.");
        }

        // The round trip shows that the file system takes the name and that Save and Load derive
        // the same one from the key.
        Assert.True(GhostShelf.Save(RecordShelf.MyLevels, id, GhostFileTests.Sample(Map)));
        Assert.NotNull(GhostShelf.Load(RecordShelf.MyLevels, id, Map, 1234, 0.02f));
    }

    [Fact]
    public void Keys_that_differ_only_in_what_a_file_name_cannot_hold_get_files_of_their_own()
    {
        using var host = new HeadlessHost();
        // If such characters were simply dropped, "a/b", "a.b" and "ab" would share one file.
        string[] ids = ["a/b", "ab", "a.b", "A b", "a b"];
        Assert.Equal(ids.Length, ids.Select(id => GhostShelf.PathOf(RecordShelf.MyLevels, id)).Distinct().Count());
        Assert.NotEqual(GhostShelf.PathOf(RecordShelf.BuiltIn, "ab"), GhostShelf.PathOf(RecordShelf.MyLevels, "ab"));
    }

    /// <summary>
    /// The flag says that no warning is expected, not that a ghost is loaded: without a file and
    /// without a best, Load returns null quietly.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "the ghost as saved", true },
        { "no file, and no best to have one", true },
        { "no file for a best", false },
        { "another map", false },
        { "another fixed step", false },
        { "another best", false },
        { "no best any more", false },
        { "damaged", false },
        { "too large", false },
        { "a folder in its place", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ghost_is_used_only_when_it_fits_and_is_otherwise_ignored_with_one_warning(string what, bool quiet)
    {
        using var host = new HeadlessHost();
        var run = GhostFileTests.Sample(Map, centiseconds: 1234);
        string path = GhostShelf.PathOf(RecordShelf.BuiltIn, "level_01");
        if (what != "no file, and no best to have one" && what != "no file for a best")
        {
            Assert.True(GhostShelf.Save(RecordShelf.BuiltIn, "level_01", run));
        }

        // 1233 is one centisecond off the ghost's 1234, so the times must agree exactly; null
        // stands for no record.
        long? best = what switch { "another best" => 1233, "no best any more" or "no file, and no best to have one" => null, _ => 1234 };
        switch (what)
        {
            case "damaged":
                var bytes = File.ReadAllBytes(path);
                // One flipped bit leaves the length as it was, so only a check of the content can
                // find the damage.
                bytes[40] ^= 4;
                File.WriteAllBytes(path, bytes);
                break;
            case "too large":
                using (var file = File.OpenWrite(path))
                {
                    // OpenWrite keeps the existing bytes, so the file still begins as a good ghost
                    // and is refused for being one byte over the limit.
                    file.SetLength(GhostFile.MaxBytes + 1);
                }

                break;
            case "a folder in its place":
                // CreateDirectory throws while a file has that name, so the ghost is deleted
                // first.
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
        }

        var loaded = GhostShelf.Load(RecordShelf.BuiltIn, "level_01", what == "another map" ? "cd34" : Map, best, what == "another fixed step" ? 1f / 60 : 0.02f);

        var warnings = host.Capture.Entries.Where(e => e.Level == LogLevel.Warning).ToArray();
        Assert.Equal(quiet ? 0 : 1, warnings.Length);
        Assert.Equal(what == "the ghost as saved", loaded is not null);
        if (what is "damaged" or "too large")
        {
            Assert.False(File.Exists(path), "A damaged ghost is moved aside.");
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.unreadable-*"));
        }
    }

    public static TheoryData<string> NotPlainFiles() => [.. Cragstep.TestSupport.HostileFiles.NotPlain];

    [Theory]
    [MemberData(nameof(NotPlainFiles))]
    public void A_ghost_that_is_not_a_plain_file_of_its_folder_is_set_aside_without_blocking(string kind)
    {
        using var host = new HeadlessHost();
        var run = GhostFileTests.Sample(Map, centiseconds: 1234);
        string path = GhostShelf.PathOf(RecordShelf.BuiltIn, "level_01");

        // A link out leads to a real, fitting ghost elsewhere in the data folder: it is still not raced.
        Cragstep.TestSupport.HostileFiles.Make(path, kind, Kiln.Storage.AppPaths.PersistentDataPath, GhostFile.Write(run));

        // The load runs through the watchdog because it must also return: a read that waited on
        // what stands at the path would hang the tests.
        var loaded = Cragstep.TestSupport.Watchdog.Run("loading the ghost", () => GhostShelf.Load(RecordShelf.BuiltIn, "level_01", Map, 1234, 0.02f));

        Assert.Null(loaded);
        Assert.Single(host.Capture.Entries, e => e.Level == LogLevel.Warning);
        // File.Exists follows links and is false for one that leads to a folder, so LinkTarget is
        // asked about the link itself.
        Assert.False(File.Exists(path) || new FileInfo(path).LinkTarget is not null, "The file in the ghost's place is moved aside.");
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.unreadable-*"));
    }

    [Fact]
    public void Logging_out_removes_every_ghost()
    {
        using var host = new HeadlessHost();
        // One ghost on either shelf, so clearing a single subfolder would not pass.
        GhostShelf.Save(RecordShelf.BuiltIn, "level_01", GhostFileTests.Sample(Map));
        GhostShelf.Save(RecordShelf.MyLevels, "mine.json", GhostFileTests.Sample(Map));

        Kiln.Host.HostPlatform.SetCurrentActivity(new Kiln.Host.RecordingHostActivity());
        Cragstep.Edition.Host.HostBridgeObjects.Create();
        host.Step();

        HuaweiManager.Instance!.Logout();

        Assert.False(Directory.Exists(GhostShelf.Folder));
    }
}
