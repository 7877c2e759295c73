namespace Cragstep.Edition.Files;

/// <summary>
/// What the player is told when a file of theirs could not be written or removed: the screen's own sentence with
/// the cause in plain words (a full disk, a read-only disk, no permission), never a path or a system message.
/// </summary>
public static class SaveFailure
{
    // errno on Unix; the Win32 error codes on Windows.
    private static readonly int[] DiskFull = OperatingSystem.IsWindows() ? [39, 112] : [28, 122];
    private static readonly int[] ReadOnly = OperatingSystem.IsWindows() ? [19] : [30];

    /// <summary>Whether a failure is one of the file system's, which the screens report and survive.</summary>
    public static bool IsFileFailure(Exception ex) => ex is IOException or UnauthorizedAccessException;

    /// <summary>The string key of the cause.</summary>
    public static string ReasonKey(Exception ex)
    {
        if (ex is UnauthorizedAccessException)
        {
            return ex.InnerException is IOException inner ? ReasonKey(inner) : "reason_access_denied";
        }

        if (ex is LevelTooLargeException)
        {
            return "reason_level_too_large";
        }

        int code = ex.HResult & 0xFFFF;
        return ex is not IOException ? "reason_unknown"
            : DiskFull.Contains(code) ? "reason_disk_full"
            : ReadOnly.Contains(code) ? "reason_read_only"
            : "reason_unknown";
    }

    /// <summary>The text of <paramref name="key"/> with the cause put in for its "{0}".</summary>
    public static string Describe(string key, Exception ex)
    {
        var strings = StringsManager.Instance();
        return StringsManager.Fill(strings.GetString(key), strings.GetString(ReasonKey(ex)));
    }
}
