using Cragstep.Edition.Menus;

namespace Cragstep.Edition.Player;

/// <summary>
/// The player's settings that change what a fixed step of the movement does, in one value the movement holds:
/// whether the move keys reach their value at once (crisp) or ease in and out, and whether holding the jump key
/// jumps again on landing. A run is only the same run again with the same feel, so a run's record keeps it.
/// </summary>
/// <param name="CrispKeys">The move keys give −1, 0 or +1 at once instead of easing at 3 units a second.</param>
/// <param name="HoldToJump">Holding jump jumps again on every landing instead of waiting for the key to be let go.</param>
public readonly record struct StepFeel(bool CrispKeys, bool HoldToJump)
{
    /// <summary>The movement's own behaviour: eased keys, let go and press again to jump again. Touch mode plays with it.</summary>
    public static StepFeel Eased => default;

    /// <summary>What the player chose, in keyboard-and-mouse mode; touch mode always plays <see cref="Eased"/>.</summary>
    public static StepFeel Chosen(bool touch)
    {
        if (touch)
        {
            return Eased;
        }

        GameSettings.EnsureLoaded();
        return new StepFeel(!GameSettings.SmoothKeys.Value, GameSettings.HoldToJump.Value);
    }
}
