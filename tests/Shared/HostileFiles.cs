namespace Cragstep.TestSupport;

/// <summary>The kinds of file anyone may leave where the game keeps its files, made for real on this system.</summary>
internal static class HostileFiles
{
    /// <summary>Files that are not plain files of their folder, or far too large: no reader may block on them or take them in.</summary>
    public static readonly string[] NotPlain = ["named pipe", "link to /dev/zero", "link out of the folder", "too many bytes"];

    /// <summary>
    /// A file of <paramref name="kind"/> at <paramref name="path"/>; a link out of the folder leads to a well-formed
    /// file in <paramref name="outside"/>, holding <paramref name="outsideBytes"/>.
    /// </summary>
    public static void Make(string path, string kind, string outside, byte[]? outsideBytes = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "named pipe":
                Assert.Equal(0, Mkfifo(path, Convert.ToInt32("644", 8)));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link out of the folder":
                Directory.CreateDirectory(outside);
                string target = Path.Combine(outside, "outside-" + Path.GetFileName(path));
                File.WriteAllBytes(target, outsideBytes ?? "{}"u8.ToArray());
                File.CreateSymbolicLink(path, target);
                break;
            case "too many bytes":
                using (var stream = File.Create(path))
                {
                    stream.SetLength(64L * 1024 * 1024);
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "No such hostile file.");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, int mode);
}
