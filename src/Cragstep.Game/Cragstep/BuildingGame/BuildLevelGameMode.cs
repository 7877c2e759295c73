namespace Cragstep.BuildingGame;

/// <summary>Flying and editing, or walking the course to try it.</summary>
public enum BuildLevelGameMode
{
    Building = 0,
    Passing = 1,
}
