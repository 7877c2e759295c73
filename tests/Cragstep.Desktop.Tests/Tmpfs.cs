using System.Diagnostics;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// A small memory disk mounted over a fresh folder: the tests run as root, and only a read-only or full mount
/// refuses root a write.
/// </summary>
public sealed class Tmpfs : IDisposable
{
    private Tmpfs(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a tmpfs with the given options (for example "ro,size=64k") over a new folder.</summary>
    public static Tmpfs Mount(string options)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cragstep-tmpfs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path) is { } failure)
        {
            Directory.Delete(path);
            throw new InvalidOperationException($"mount refused: {failure}");
        }

        return new Tmpfs(path);
    }

    /// <summary>Null where mounting works; otherwise why tests that need it are skipped.</summary>
    public static readonly Lazy<string?> Unavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux())
        {
            return "tmpfs mounts are a Linux feature.";
        }

        try
        {
            Mount("size=16k").Dispose();
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return $"This machine refuses a tmpfs mount ({ex.Message}); run the tests as root on Linux to include them.";
        }
    });

    public void Dispose()
    {
        Run("umount", Path);
        Directory.Delete(Path);
    }

    private static string? Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : $"{program} exit {process.ExitCode}: {errors.Trim()}";
    }
}

/// <summary>A fact that is skipped, with the reason, where a tmpfs cannot be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Tmpfs.Unavailable.Value is { } reason)
        {
            Skip = reason;
        }
    }
}
