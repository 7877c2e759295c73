using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// Puts the open window where its file says, follows where the player moves and sizes it, and writes that back
/// when the game ends. Full screen is remembered as a flag; the windowed size and place are what it returns to.
/// </summary>
internal sealed class WindowKeeper
{
    private readonly WindowPlacementFile? _file;
    private WindowPlacement _windowed;

    public WindowKeeper(WindowPlacementFile? file, WindowPlacement wanted)
    {
        _file = file;
        var placement = wanted.FitTo(Monitors());
        if (placement.Width != RL.GetScreenWidth() || placement.Height != RL.GetScreenHeight())
        {
            RL.SetWindowSize(placement.Width, placement.Height);
        }

        if (placement is { X: { } x, Y: { } y })
        {
            RL.SetWindowPosition(x, y);
        }

        _windowed = placement with { FullScreen = false };
        if (placement.FullScreen && file is not null)
        {
            RL.ToggleBorderlessWindowed();
        }
    }

    private static bool FullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();

    /// <summary>Notes the windowed size and place each frame; while full screen they stay as they were before.</summary>
    public void Track()
    {
        if (_file is null || FullScreen || RL.IsWindowMinimized())
        {
            return;
        }

        var position = RL.GetWindowPosition();
        _windowed = new WindowPlacement(RL.GetScreenWidth(), RL.GetScreenHeight(), (int)position.X, (int)position.Y, false);
    }

    public void Save()
    {
        if (_file is null)
        {
            return;
        }

        Track();
        _file.Save(_windowed with { FullScreen = FullScreen });
    }

    private static List<ScreenArea> Monitors()
    {
        var monitors = new List<ScreenArea>();
        for (int i = 0; i < RL.GetMonitorCount(); i++)
        {
            var at = RL.GetMonitorPosition(i);
            monitors.Add(new ScreenArea((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }

        return monitors;
    }
}
