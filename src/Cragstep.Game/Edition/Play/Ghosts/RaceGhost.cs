using Kiln.Storage;

namespace Cragstep.Edition.Play.Ghosts;

/// <summary>Which ghost a shared level races: the faster of the creator's and the player's own, or the one picked.</summary>
public enum RaceGhost
{
    Faster,
    Mine,
    Theirs,
}

/// <summary>The pick per shared level, kept in the store under a key of its own ("race_ghost." + the level's id); no key is <see cref="RaceGhost.Faster"/>.</summary>
public static class RaceGhostChoice
{
    public const string KeyPrefix = "race_ghost.";

    public static RaceGhost Get(string levelId) =>
        KeyValueStore.GetInt(KeyPrefix + levelId, 0) is var n && Enum.IsDefined((RaceGhost)n) ? (RaceGhost)n : RaceGhost.Faster;

    public static void Set(string levelId, RaceGhost pick)
    {
        if (pick == RaceGhost.Faster)
        {
            KeyValueStore.DeleteKey(KeyPrefix + levelId);
        }
        else
        {
            KeyValueStore.SetInt(KeyPrefix + levelId, (int)pick);
        }

        KeyValueStore.Save();
    }

    /// <summary>The next pick, as the button steps through them.</summary>
    public static RaceGhost Next(RaceGhost pick) => pick switch
    {
        RaceGhost.Faster => RaceGhost.Mine,
        RaceGhost.Mine => RaceGhost.Theirs,
        _ => RaceGhost.Faster,
    };

    /// <summary>The string table's key of the button's caption for the pick.</summary>
    public static string CaptionKey(RaceGhost pick) => pick switch
    {
        RaceGhost.Mine => "race_ghost_mine",
        RaceGhost.Theirs => "race_ghost_theirs",
        _ => "race_ghost_faster",
    };
}
