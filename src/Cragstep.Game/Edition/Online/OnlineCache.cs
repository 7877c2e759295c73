using System.Globalization;
using Cragstep.Edition.Sharing;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Online;

/// <summary>
/// Previews and packages downloaded from the community server, in "Online" under the cache directory, named by the
/// level's code and version only (checked codes: nothing the server sends names a file). At most
/// <see cref="MaxBytes"/> in all: storing past it drops the files used longest ago first.
/// </summary>
public static class OnlineCache
{
    public const string FolderName = "Online";

    public const long MaxBytes = 200L * 1024 * 1024;

    public const string PreviewExtension = ".jpg";

    public const string PackageExtension = LevelPackage.Extension;

    // Downloads finish on several workers at once: one writer at a time keeps the budget's sums true.
    private static readonly object Gate = new();

    public static string Folder => Directory.CreateDirectory(Path.Combine(AppPaths.TemporaryCachePath, FolderName)).FullName;

    public static string PathOf(string code, int version, string extension)
    {
        if (!CommunityClient.IsCode(code) || version <= 0 || (extension != PreviewExtension && extension != PackageExtension))
        {
            throw new ArgumentException($"'{code}' v{version} is not a level version.", nameof(code));
        }

        return Path.Combine(Folder, $"{code}-v{version.ToString(CultureInfo.InvariantCulture)}{extension}");
    }

    /// <summary>The cached file, read through the guarded reader, or null; a read marks it used.</summary>
    public static byte[]? Read(string code, int version, string extension, long maxBytes)
    {
        string path = PathOf(code, version, extension);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            byte[] bytes = GuardedFile.ReadAllBytes(path, Folder, maxBytes);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The cached '{Path.GetFileName(path)}' cannot be read ({ex.Message}); it is downloaded again.");
            TryDelete(path);
            return null;
        }
    }

    /// <summary>Keeps a checked download; a cache that cannot be written is only logged (the download is in hand).</summary>
    public static void Store(string code, int version, string extension, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string path = PathOf(code, version, extension);
        try
        {
            lock (Gate)
            {
                Trim(MaxBytes - bytes.Length);
                AtomicFile.WriteAllBytes(path, bytes);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{Path.GetFileName(path)}' could not be cached: {ex.Message}");
        }
    }

    /// <summary>Drops the files used longest ago until the rest fit in <paramref name="budget"/> bytes.</summary>
    public static void Trim(long budget)
    {
        lock (Gate)
        {
            TrimUnlocked(budget);
        }
    }

    private static void TrimUnlocked(long budget)
    {
        var files = new DirectoryInfo(Folder).EnumerateFiles().Where(f => !AtomicFile.IsTemporaryName(f.Name)).OrderBy(f => f.LastWriteTimeUtc).ToList();
        long total = files.Sum(f => f.Length);
        foreach (var file in files)
        {
            if (total <= budget)
            {
                break;
            }

            total -= file.Length;
            TryDelete(file.FullName);
        }
    }

    public static long Size => new DirectoryInfo(Folder).EnumerateFiles().Sum(f => f.Length);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{path}' could not be removed from the cache: {ex.Message}");
        }
    }
}
