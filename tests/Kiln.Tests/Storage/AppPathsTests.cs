/*
 * Checks which directories AppPaths picks from the environment. Environment variables and the
 * AppPaths settings belong to the whole process, so the constructor runs after their values are
 * saved and Dispose puts them back.
 */
using Kiln.Storage;

namespace Kiln.Tests.Storage;

[Collection(EngineCollection.Name)]
public sealed class AppPathsTests : IDisposable
{
    private static readonly string[] Variables = ["KILN_DATA_DIR", "KILN_CACHE_DIR", "XDG_DATA_HOME", "XDG_CACHE_HOME", "HOME"];
    private readonly HeadlessHost _host = new();
    private readonly Dictionary<string, string?> _saved = Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    private readonly string _root;

    public AppPathsTests()
    {
        _root = Path.Combine(_host.CacheDirectory, "paths");
        // With no explicit directories set, the environment variables decide the paths.
        AppPaths.Override(null, null);
        AppPaths.Configure("Cragstep");
    }

    public void Dispose()
    {
        // A variable that was unset was saved as null, and setting null removes it again.
        foreach (var (name, value) in _saved)
        {
            Environment.SetEnvironmentVariable(name, value);
        }

        AppPaths.Configure("Kiln");
        _host.Dispose();
    }

    [Theory]
    [InlineData("own", "xdg", "own", "own-cache")]
    [InlineData(null, "xdg", "xdg-data/Cragstep", "xdg-cache/Cragstep")]
    [InlineData(null, null, "home/.local/share/Cragstep", "home/.cache/Cragstep")]
    [InlineData(null, "", "home/.local/share/Cragstep", "home/.cache/Cragstep")]
    public void On_Linux_the_directories_follow_the_override_then_XDG_then_the_home_folder(string? own, string? xdg, string data, string cache)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A null name leaves its variable unset and an empty one stays empty instead of becoming a
        // path; "xdg" with "-data" gives "xdg-data" below the root.
        string? Under(string? name, string suffix) => name is null ? null : name.Length == 0 ? "" : Path.Combine(_root, name + suffix);
        Environment.SetEnvironmentVariable("HOME", Path.Combine(_root, "home"));
        Environment.SetEnvironmentVariable("KILN_DATA_DIR", Under(own, ""));
        Environment.SetEnvironmentVariable("KILN_CACHE_DIR", Under(own, "-cache"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Under(xdg, "-data"));
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Under(xdg, "-cache"));

        Assert.Equal(Path.Combine(_root, data), AppPaths.PersistentDataPath);
        Assert.Equal(Path.Combine(_root, cache), AppPaths.TemporaryCachePath);
        // The test never creates this directory itself, so it must come from asking AppPaths for
        // the path.
        Assert.True(Directory.Exists(AppPaths.PersistentDataPath));
    }
}
