using System.Diagnostics;

namespace Cragstep.TestSupport;

/// <summary>
/// A small tmpfs of its own, mounted for one test: filled to the last byte it stands for a full disk, remounted
/// read-only for a read-only one. Mounting needs root (or a user namespace); where it is refused, the tests that
/// need it are skipped with the reason.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Refusal = new(Probe);

    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why no disk can be mounted here, or null when one can.</summary>
    public static string? WhyNot => Refusal.Value;

    public static SmallDisk Mount(int kilobytes = 512)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "small-disks", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path) is { } error)
        {
            throw new InvalidOperationException($"The small disk could not be mounted: {error}");
        }

        return new SmallDisk(path);
    }

    /// <summary>Writes a filler file until the disk has no byte left.</summary>
    public void Fill()
    {
        // Unbuffered, so a write the disk refused is not tried again when the file closes.
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        foreach (int size in new[] { 65536, 4096, 1 })
        {
            var block = new byte[size];
            try
            {
                while (true)
                {
                    filler.Write(block);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    public void Free() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    public void MakeReadOnly() => Require(Run("mount", "-o", "remount,ro", Path));

    public void MakeWritable() => Require(Run("mount", "-o", "remount,rw", Path));

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path);
        }
        catch (IOException)
        {
        }
    }

    private static void Require(string? error)
    {
        if (error is not null)
        {
            throw new InvalidOperationException(error);
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "small tmpfs disks are a Linux feature";
        }

        try
        {
            using var disk = Mount(64);
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return ex.Message;
        }
    }

    // Null when the command succeeded, else what it said.
    private static string? Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"'{command}' did not start.");
        string errors = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : $"{command} {string.Join(' ', args)}: {errors.Trim()} (exit {process.ExitCode})";
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>: skipped, with the reason, where none can be mounted.</summary>
internal sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is { } reason)
        {
            Skip = "Needs a small tmpfs disk, and mounting one is refused here: " + reason;
        }
    }
}
