using Kiln.Input;

namespace Cragstep.Edition.Input;

/// <summary>
/// The fixed keys of the desktop edition's menus. The keys of play and building (pause and restart among them) are
/// the player's to rebind and live in <see cref="KeyBindings"/>.
/// </summary>
public static class DesktopKeys
{
    /// <summary>Back on every menu screen: the screen's back, close or no button.</summary>
    public static Key Back { get; } = Key.Escape;
}
