using Kiln.Input;

namespace Cragstep.Edition;

/// <summary>
/// The keys of the desktop edition's own shortcuts, kept in one place so they can be rebound later. The movement
/// keys are the engine's axes and are not listed here.
/// </summary>
public static class DesktopKeys
{
    /// <summary>Opens and closes the pause menu in play and in the builder.</summary>
    public static Key Pause { get; set; } = Key.Escape;

    /// <summary>Back on every menu screen: the screen's back, close or no button.</summary>
    public static Key Back { get; set; } = Key.Escape;

    /// <summary>Back to the last checkpoint passed in play, or the level again from the start when none has been.</summary>
    public static Key BackToCheckpoint { get; set; } = Key.R;

    /// <summary>Restarts the level in play, as the restart button does. Shift is the run key, so no Shift combination.</summary>
    public static Key Restart { get; set; } = Key.Backspace;
}
