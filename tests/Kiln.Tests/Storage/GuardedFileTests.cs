/*
 * Puts plain and hostile things at a path and checks how GuardedFile treats them, both for reading
 * and for deciding whether a path may be written. Each test case has its own temporary root, with
 * Folder as the allowed place and Outside as its sibling for link targets. HostileFiles.Make
 * builds the kinds shared with other tests, and the rest are built here. FileLogSink is held to
 * the same answer as GuardedFile.IsAbsentOrPlain.
 */
using Cragstep.TestSupport;
using Kiln.Storage;

namespace Kiln.Tests.Storage;

/// <summary>
/// The one reader of stored files: whatever stands at the path, it returns the bytes of a plain file of the folder
/// or throws an IOException that says why, and it never blocks or reads past its cap. Every read runs under a
/// watchdog, so a regression fails instead of hanging the run.
/// </summary>
public sealed class GuardedFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("guarded-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Only a path: a test, or HostileFiles.Make, has to create the folder before anything can be
    /// read from it.
    /// </summary>
    private string Folder => Path.Combine(_root, "folder");

    private string Outside => Path.Combine(_root, "outside");

    /// <summary>
    /// Each kind is passed to HostileFiles.Make by this exact text. The 1024 in the last reason is
    /// the cap passed to ReadAllBytes below, so the two change together.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "named pipe", "is a named pipe" },
        { "link to /dev/zero", "leads out of its folder" },
        { "link out of the folder", "leads out of its folder" },
        { "too many bytes", "at most 1024 are read" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_a_plain_file_of_its_folder_is_refused_with_its_reason(string kind, string reason)
    {
        string path = Path.Combine(Folder, "data.json");
        HostileFiles.Make(path, kind, Outside);

        // Opening a pipe that has no writer can block and /dev/zero never ends, so a wrong read
        // would hang without the watchdog.
        var error = Watchdog.Run("reading " + kind, () => Assert.ThrowsAny<IOException>(() => GuardedFile.ReadAllBytes(path, Folder, 1024)));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // The quote stands directly before the name, so the message must give the bare file name;
        // a full path in quotes would not match.
        Assert.Contains("'data.json'", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// For these kinds any IOException will do, FileNotFoundException included, and its message is
    /// not checked.
    /// </summary>
    public static TheoryData<string> OtherKinds => ["a folder", "a socket", "a link to a link out", "a dangling link", "a loop of links", "a path outside the folder"];

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void Other_things_that_are_not_plain_files_of_the_folder_are_refused(string kind)
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, "data.json");
        switch (kind)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a socket":
                using (var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
                {
                    socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                }

                break;
            // The first link points inside the folder and only the second leads out, so a check of
            // the first target alone would let it through.
            case "a link to a link out":
                HostileFiles.Make(Path.Combine(Folder, "hop"), "link out of the folder", Outside);
                File.CreateSymbolicLink(path, Path.Combine(Folder, "hop"));
                break;
            case "a dangling link":
                File.CreateSymbolicLink(path, Path.Combine(Folder, "gone"));
                break;
            // Two links that point at each other: following them without a limit would never end.
            case "a loop of links":
                File.CreateSymbolicLink(path, Path.Combine(Folder, "other"));
                File.CreateSymbolicLink(Path.Combine(Folder, "other"), path);
                break;
            // As text this path begins with the folder, yet it resolves to the sibling, so
            // comparing unresolved prefixes would accept it.
            case "a path outside the folder":
                Directory.CreateDirectory(Outside);
                path = Path.Combine(Folder, "..", "outside", "data.json");
                File.WriteAllText(path, "{}");
                break;
        }

        Watchdog.Run("reading " + kind, () => Assert.ThrowsAny<IOException>(() => GuardedFile.ReadAllBytes(path, Folder, 1024)));
    }

    [Fact]
    public void A_plain_file_and_a_link_to_one_in_the_same_folder_are_read_whole()
    {
        Directory.CreateDirectory(Folder);
        // The cast wraps after 255, which gives 0 to 255 four times over. The length equals the
        // cap of 1024, so a file of exactly the cap must still be read.
        byte[] bytes = [.. Enumerable.Range(0, 1024).Select(i => (byte)i)];
        string path = Path.Combine(Folder, "data.bin");
        File.WriteAllBytes(path, bytes);
        File.CreateSymbolicLink(Path.Combine(Folder, "link.bin"), path);
        // A UTF-8 byte order mark, then "h" and a two-byte letter: six bytes on disk, of which
        // ReadAllText must drop the first three.
        File.WriteAllBytes(Path.Combine(Folder, "text.txt"), [0xEF, 0xBB, 0xBF, .. "h\u00e9"u8]);

        Assert.Equal(bytes, GuardedFile.ReadAllBytes(path, Folder, 1024));
        Assert.Equal(bytes, GuardedFile.ReadAllBytes(Path.Combine(Folder, "link.bin"), Folder, 1024));
        Assert.Equal("h\u00e9", GuardedFile.ReadAllText(Path.Combine(Folder, "text.txt"), Folder, 16));
        // A cap of zero is valid and lets an empty file through.
        Assert.Empty(GuardedFile.ReadAllBytes(WriteEmpty(), Folder, 0));
    }

    [Fact]
    public void A_file_that_reports_no_size_is_read_to_its_end_and_still_held_to_the_cap()
    {
        // The system's own status files say they are empty and are not: the cap must hold while reading, and a
        // file under it must not be cut at the size reported.
        const string status = "/proc/self/status";
        // Guards the premise: if the system reported a real size here, the rest would not test
        // reading past it.
        Assert.Equal(0, new FileInfo(status).Length);

        string text = GuardedFile.ReadAllText(status, "/proc/self", 1024 * 1024);
        Assert.Contains("Name:", text, StringComparison.Ordinal);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        // The reported size of 0 passes any check made before reading, so only counting the bytes
        // as they arrive can stop this at 16.
        Assert.Contains("grew past 16 bytes", Assert.ThrowsAny<IOException>(() => GuardedFile.ReadAllBytes(status, "/proc/self", 16)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A trailing slash and the root folder must both work. "/proc/sel" is a prefix of the path's
    /// text but not a parent folder, and a folder is not inside itself.
    /// </summary>
    [Theory]
    [InlineData("/proc/self/status", "/proc/self", true)]
    [InlineData("/proc/self/status", "/proc/self/", true)]
    [InlineData("/proc/self/status", "/", true)]
    [InlineData("/proc/self/status", "/proc/sel", false)]
    [InlineData("/proc/self", "/proc/self", false)]
    public void A_file_is_inside_its_folder_only_below_it(string path, string folder, bool inside)
    {
        var read = Record.Exception(() => GuardedFile.ReadAllBytes(path, folder, 1024 * 1024));
        // The "is" binds tighter than "==", so this compares inside with (read is null): the read
        // succeeds exactly when the path is inside.
        Assert.True(inside == read is null, $"'{path}' in '{folder}': {read?.Message}");
    }

    [Fact]
    public void A_missing_file_is_a_file_not_found()
    {
        Directory.CreateDirectory(Folder);
        // The folder is created first so that only the file is missing; Assert.Throws wants
        // exactly FileNotFoundException and would reject DirectoryNotFoundException.
        Assert.Throws<FileNotFoundException>(() => GuardedFile.ReadAllBytes(Path.Combine(Folder, "none.json"), Folder, 16));
    }

    /// <summary>
    /// The flag is the expected answer of IsAbsentOrPlain. A link counts as not plain here even
    /// when a file stands at its end.
    /// </summary>
    public static TheoryData<string, bool> Writable => new()
    {
        { "absent", true },
        { "plain file", true },
        { "named pipe", false },
        { "link to /dev/zero", false },
        { "link out of the folder", false },
        { "folder", false },
    };

    [Theory]
    [MemberData(nameof(Writable))]
    public void Only_an_absent_path_or_a_plain_file_may_be_written_as_it_stands(string kind, bool plain)
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, "cragstep.log");
        switch (kind)
        {
            case "absent":
                break;
            case "plain file":
                File.WriteAllText(path, "last run");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                HostileFiles.Make(path, kind, Outside);
                break;
        }

        Assert.Equal(plain, GuardedFile.IsAbsentOrPlain(path));
        // The log must follow the same rule: it opens and writes where the answer is yes, and its
        // constructor throws where it is no. The Dispose below is reached only if the constructor
        // wrongly succeeds.
        if (plain)
        {
            using var sink = new FileLogSink(path);
            sink.Write(new LogEntry(LogLevel.Info, "started", null, DateTime.UnixEpoch));
        }
        else
        {
            Watchdog.Run("opening the log on " + kind, () => Assert.ThrowsAny<IOException>(() => new FileLogSink(path).Dispose()));
        }
    }

    /// <summary>
    /// Needs Folder to exist already, as File.WriteAllBytes does not create directories.
    /// </summary>
    private string WriteEmpty()
    {
        string path = Path.Combine(Folder, "empty");
        File.WriteAllBytes(path, []);
        return path;
    }
}
