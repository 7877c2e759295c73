using Kiln.Storage;

namespace Cragstep;

/// <summary>Progress through the built-in levels: one stored key per available level.</summary>
public static class LevelsManagerUtils
{
    public const string LevelPrefix = "level_";

    // The value is never read back; only the key's presence counts.
    private const string AvailableValue = "{}";

    public static bool HasAvailable(LevelInfo levelInfo) => KeyValueStore.HasKey(LevelPrefix + levelInfo.Id);

    /// <summary>Makes the level available unless it already is; the store is not flushed.</summary>
    public static void InitIfNeed(LevelInfo levelInfo)
    {
        if (HasAvailable(levelInfo))
        {
            return;
        }

        KeyValueStore.SetString(LevelPrefix + levelInfo.Id, AvailableValue);
    }

    public static void UnlockLevel(LevelInfo? levelInfo)
    {
        if (levelInfo is null)
        {
            throw new InvalidOperationException("levelInfo is null");
        }

        KeyValueStore.SetString(LevelPrefix + levelInfo.Id, AvailableValue);
        KeyValueStore.Save();
    }

    /// <summary>Makes the next level available; the passed level itself is not marked.</summary>
    public static void LevelWasPassed(LevelInfo levelInfo)
    {
        if (levelInfo.NextLevel is { } next)
        {
            UnlockLevel(next);
            return;
        }

        throw new InvalidOperationException(levelInfo.Id + " not contains next level");
    }
}
