using System.Runtime.InteropServices;

namespace Kiln;

/// <summary>
/// The system clipboard, as the host gives it: a windowed backend installs its writer at start; headless there is
/// none, and the text is only remembered (tests read it from <see cref="LastText"/>).
/// </summary>
public static class Clipboard
{
    private static Action<string>? _writer;

    internal static void ResetStatics() => LastText = null;

    /// <summary>The text put there last by the game, whether or not a system clipboard took it.</summary>
    public static string? LastText { get; private set; }

    /// <summary>The backend's writer; the backend lives for the whole process, so a reset keeps it.</summary>
    public static void Use(Action<string>? writer) => _writer = writer;

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when there is no system clipboard or it refused.</summary>
    public static bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        LastText = text;
        if (_writer is null)
        {
            return false;
        }

        try
        {
            _writer(text);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ExternalException or ArgumentException)
        {
            Log.Warning($"The clipboard did not take the text: {ex.Message}");
            return false;
        }
    }
}
