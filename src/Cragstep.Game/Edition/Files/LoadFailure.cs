namespace Cragstep.Edition.Files;

/// <summary>What the player is told when a level's map was read but is no map the loader can place.</summary>
public static class LoadFailure
{
    /// <summary>The string key of the damaged-map alert, shown by the play scene and the builder alike.</summary>
    public const string DamagedMapKey = "level_map_damaged";
}
