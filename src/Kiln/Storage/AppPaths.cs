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

    static AppPaths() => Statics.Register(nameof(AppPaths), () => { _dataOverride = null; _cacheOverride = null; });

    /// <summary>Names the folder the directories are made under.</summary>
    public static void Configure(string appName) => _appName = appName;

    /// <summary>Points both directories elsewhere (tests use a fresh temporary folder).</summary>
    public static void Override(string? dataDirectory, string? cacheDirectory)
    {
        _dataOverride = dataDirectory;
        _cacheOverride = cacheDirectory;
    }

    public static string PersistentDataPath => Ensure(_dataOverride ?? Environment.GetEnvironmentVariable("KILN_DATA_DIR") ?? DefaultData());

    public static string TemporaryCachePath => Ensure(_cacheOverride ?? Environment.GetEnvironmentVariable("KILN_CACHE_DIR") ?? DefaultCache());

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
