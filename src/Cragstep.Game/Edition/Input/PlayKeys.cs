using Kiln.Input;

namespace Cragstep.Edition;

/// <summary>
/// The play scene's keys for starting over, in one place. Shift is the run key, so neither may need it.
/// </summary>
public static class PlayKeys
{
    /// <summary>Back to the last checkpoint passed, or to the start when none has been.</summary>
    public const Key BackToCheckpoint = Key.R;

    /// <summary>The whole level again, from the start.</summary>
    public const Key RestartLevel = Key.Backspace;
}
