namespace Cragstep.Level;

/// <summary>The play scene's screens: playing, paused, finished, failed.</summary>
public enum LevelUiState
{
    GamePlay = 0,
    Pause = 1,
    Finish = 2,
    Fail = 3,
}
