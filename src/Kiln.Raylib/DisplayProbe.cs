using System.Runtime.InteropServices;

namespace Kiln.Raylib;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the window library is handed a display it would
/// crash on (it fails to open the display and then dereferences the missing window).
/// </summary>
internal static class DisplayProbe
{
    /// <summary>How long a display may take to answer; a remote one that drops packets would otherwise block start-up.</summary>
    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// False when the X11 display is named but does not answer within <see cref="AnswerLimit"/>. True when it answers,
    /// and also when it cannot be asked (no X library to ask with): then the window library has the last word.
    /// </summary>
    public static bool X11DisplayAnswers(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint library))
        {
            return true;
        }

        bool answered = false;
        var probe = new Thread(() => answered = TryOpen(library, display)) { IsBackground = true, Name = "Display probe" };
        probe.Start();
        return probe.Join(AnswerLimit) && answered;
    }

    private static unsafe bool TryOpen(nint library, string display)
    {
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out nint close))
        {
            return true;
        }

        nint name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            nint connection = ((delegate* unmanaged<nint, nint>)open)(name);
            if (connection == 0)
            {
                return false;
            }

            ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
