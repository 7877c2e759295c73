namespace Cragstep.Desktop;

/// <summary>The game's own exit codes beside 0 (done), 1 (a fault while running) and the host's 3 (no display).</summary>
public static class DesktopExitCodes
{
    /// <summary>The command line could not be understood, or names a level or scene that does not exist.</summary>
    public const int Usage = 2;

    /// <summary>The data or cache directory cannot be made or written.</summary>
    public const int NoDataDirectory = 4;
}
