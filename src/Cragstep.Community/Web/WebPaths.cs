using System.Globalization;

namespace Cragstep.Community.Web;

/// <summary>The addresses of the web pages and their files; a version's files never change, so their addresses carry the version.</summary>
public static class WebPaths
{
    public const string LinkScheme = "cragstep";

    public static string Level(string code) => "/l/" + code;

    public static string Version(string code, long version) => $"/l/{code}/v/{Number(version)}";

    public static string Preview(string code, long version) => $"/l/{code}/v/{Number(version)}/preview";

    public static string Package(string code, long version) => $"/l/{code}/v/{Number(version)}/package";

    public static string PackageFileName(string code, long version) => $"{code}-v{Number(version)}{Cragstep.Edition.Sharing.LevelPackage.Extension}";

    public static string Creator(string name) => "/c/" + Uri.EscapeDataString(name);

    /// <summary>The link that opens the level in the game.</summary>
    public static string GameLink(string code) => $"{LinkScheme}://l/{code}";

    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
