using Cragstep.Edition.Menus;
using navkit;

namespace Cragstep.Edition.Player;

/// <summary>
/// The look's numbers for the input in use. Touch mode keeps the look pad's: ±60° and smoothing at 25 a second.
/// With a mouse the view goes down to the block underfoot (89° by default, the setting's range 60–89) and a mouse
/// move turns it in its own frame unless the player turns smoothing back on.
/// </summary>
public static class LookFeel
{
    public const float TouchPitchLimit = 60f;

    public const float MousePitchLimit = 89f;

    public const float TouchSmooth = 25f;

    /// <summary>A smoothing rate no frame can fall short of: the look takes the whole move at once.</summary>
    public const float Unsmoothed = float.MaxValue;

    /// <summary>Puts the numbers for <paramref name="touch"/> (or the mouse) and the player's settings into the look.</summary>
    public static void Apply(FP_CameraLook look, bool touch)
    {
        ArgumentNullException.ThrowIfNull(look);
        GameSettings.EnsureLoaded();
        float limit = touch ? TouchPitchLimit : Math.Clamp(GameSettings.PitchLimit.Value, TouchPitchLimit, MousePitchLimit);
        look.minimumY = -limit;
        look.maximumY = limit;
        look.Smooth = touch || GameSettings.LookSmoothing.Value ? TouchSmooth : Unsmoothed;
    }
}
