/*
 * CheckPlayerControllersStates enables a player controller only in GamePlay, never in the others.
 */
namespace Cragstep.BuildingGame;

/// <summary>The builder's screens.</summary>
public enum BuildingLevelUiState
{
    GamePlay = 0,
    Pause = 1,
    Help = 2,
    Blocks = 3,
    Finish = 4,
    Fail = 5,
}
