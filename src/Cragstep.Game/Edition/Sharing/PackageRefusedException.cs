using System.Globalization;

namespace Cragstep.Edition.Sharing;

/// <summary>
/// Why a level package was not taken: a string key whose text has "{0}", "{1}" for the details. The message
/// the player sees comes from <see cref="Describe"/>; <see cref="Exception.Message"/> holds the same in English
/// words for the log.
/// </summary>
public sealed class PackageRefusedException : Exception
{
    public PackageRefusedException(string key, params object[] details)
        : base($"{key}: {string.Join(", ", details)}")
    {
        Key = key;
        Details = details;
    }

    public PackageRefusedException()
        : this("package_unreadable")
    {
    }

    public PackageRefusedException(string message, Exception innerException)
        : base(message, innerException)
    {
        Key = "package_unreadable";
        Details = [];
    }

    public string Key { get; }

    public IReadOnlyList<object> Details { get; }

    /// <summary>The reason in the player's language, details put in.</summary>
    public string Describe()
    {
        string?[] details = [.. Details.Select(d => Convert.ToString(d, CultureInfo.InvariantCulture))];
        return StringsManager.Fill(StringsManager.Instance().GetString(Key, Key), details);
    }
}
