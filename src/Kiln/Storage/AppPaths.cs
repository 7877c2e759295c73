using System.Diagnostics.CodeAnalysis;

namespace Kiln.Storage;

/// <summary>
/// The persistent data directory and the temporary cache directory, after the platform's conventions
/// (XDG on Linux). The environment variables KILN_DATA_DIR and KILN_CACHE_DIR override them.
/// </summary>
public static class AppPaths
{
    private static string _appName = "Kiln";
    private static string? _dataOverride;
    private static string? _cacheOverride;

    internal static void ResetStatics() { _dataOverride = null; _cacheOverride = null; }

    /// <summary>Names the folder the directories are made under.</summary>
    public static void Configure(string appName) => _appName = appName;

    /// <summary>Points both directories elsewhere (tests use a fresh temporary folder).</summary>
    public static void Override(string? dataDirectory, string? cacheDirectory)
    {
        _dataOverride = dataDirectory;
        _cacheOverride = cacheDirectory;
    }

    public static string PersistentDataPath => Ensure(DataPath);

    public static string TemporaryCachePath => Ensure(CachePath);

    private static string DataPath => _dataOverride ?? Environment.GetEnvironmentVariable("KILN_DATA_DIR") ?? DefaultData();

    private static string CachePath => _cacheOverride ?? Environment.GetEnvironmentVariable("KILN_CACHE_DIR") ?? DefaultCache();

    /// <summary>
    /// Makes both directories now, so a start-up that cannot have them can say so instead of failing at its first
    /// save; false with a message naming the folder and the reason when one cannot be made.
    /// </summary>
    public static bool TryPrepare([NotNullWhen(false)] out string? problem)
    {
        foreach (var (what, variable, path) in new[] { ("data", "KILN_DATA_DIR", DataPath), ("cache", "KILN_CACHE_DIR", CachePath) })
        {
            try
            {
                Ensure(path);
                ProbeWrite(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"The {what} directory '{path}' cannot be made: {Reason(path, ex)}. Move that out of the way or make it writable, or set {variable} to a folder that can be written.";
                return false;
            }
        }

        problem = null;
        return true;
    }

    // The system's own message for a file in the way ("could not find a part of the path") sends the player looking
    // for a missing folder; name the file instead.
    private static string Reason(string path, Exception ex)
    {
        for (string? at = Path.GetFullPath(path); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at))
            {
                return $"'{at}' is a file, not a folder";
            }

            if (Directory.Exists(at))
            {
                break;
            }
        }

        return ex.Message.TrimEnd('.');
    }

    // A folder that exists on a read-only disk is made without complaint; only a write tells.
    private static void ProbeWrite(string folder)
    {
        string probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
        File.WriteAllBytes(probe, []);
        File.Delete(probe);
    }

    private static string Ensure(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }

    // Without DoNotVerify a missing folder reads as "", and the saves would land in whatever the working directory is.
    private static string Folder(Environment.SpecialFolder folder)
    {
        string path = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        return path.Length > 0 ? path : Path.GetTempPath();
    }

    private static string DefaultData()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Folder(Environment.SpecialFolder.ApplicationData), _appName);
        }

        string home = Folder(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", _appName);
        }

        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, _appName);
    }

    private static string DefaultCache()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Folder(Environment.SpecialFolder.LocalApplicationData), _appName, "Cache");
        }

        string home = Folder(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Caches", _appName);
        }

        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".cache") : xdg, _appName);
    }
}
