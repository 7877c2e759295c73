/*
 * Drives the hand-off between two starts of the program from both ends: Drop leaves a message as a
 * file in the folder, and Take returns the waiting messages and removes their files. The hostile
 * case plants something else under a message's extension and checks that Take gets past it to the
 * real one.
 */
using Cragstep.TestSupport;
using Kiln.Storage;

namespace Kiln.Tests.Storage;

/// <summary>Messages a second start leaves for the running copy: taken whole, in order, once; hostile files go unread.</summary>
public sealed class HandOffFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("handoff-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Folder => Path.Combine(_root, "Links");

    [Fact]
    public void Messages_are_taken_in_the_order_they_were_left_and_only_once()
    {
        // The folder does not exist yet, which Take must treat as no messages.
        Assert.Empty(HandOffFolder.Take(Folder));
        HandOffFolder.Drop(Folder, "cragstep://l/AAAAAAAA");
        HandOffFolder.Drop(Folder, "cragstep://l/BBBBBBBB");
        // A file without the message extension is neither returned nor removed.
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "not a message");

        Assert.Equal(["cragstep://l/AAAAAAAA", "cragstep://l/BBBBBBBB"], HandOffFolder.Take(Folder));
        Assert.Empty(HandOffFolder.Take(Folder));
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName));
    }

    public static TheoryData<string> Hostile => [.. HostileFiles.NotPlain];

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_message_that_is_not_a_plain_small_file_is_removed_unread_without_blocking(string kind)
    {
        Directory.CreateDirectory(Folder);
        string outside = Path.Combine(_root, "outside");
        // Where the kind carries contents they are a valid message, so a file wrongly read would
        // show up in the result.
        HostileFiles.Make(Path.Combine(Folder, "0000000000000000001-x" + HandOffFolder.Extension), kind, outside, "cragstep://l/CCCCCCCC"u8.ToArray());
        HandOffFolder.Drop(Folder, "cragstep://l/DDDDDDDD");

        var taken = Watchdog.Run("taking past " + kind, () => HandOffFolder.Take(Folder));

        Assert.Equal(["cragstep://l/DDDDDDDD"], taken);
        Assert.Empty(Directory.GetFileSystemEntries(Folder));
        // Only some kinds create the outside folder. There the link is removed but the file it
        // leads to must stay untouched.
        if (Directory.Exists(outside))
        {
            Assert.Equal("cragstep://l/CCCCCCCC", File.ReadAllText(Directory.GetFiles(outside).Single()));
        }
    }

    /// <summary>
    /// Each "x" is one byte in UTF-8, so the text is exactly one byte over the limit.
    /// </summary>
    [Fact]
    public void A_message_over_the_size_of_one_is_not_left() =>
        Assert.Throws<ArgumentException>(() => HandOffFolder.Drop(Folder, new string('x', HandOffFolder.MaxMessageBytes + 1)));
}
