using Kiln.Storage;

namespace Cragstep.Edition;

/// <summary>Whether the ghost of the best run is drawn in play; on unless the player turned it off. Runs are recorded either way.</summary>
public static class GhostSetting
{
    public const string Key = "ghost_shown";

    public static bool Shown
    {
        get => KeyValueStore.GetInt(Key, 1) != 0;
        set
        {
            KeyValueStore.SetInt(Key, value ? 1 : 0);
            KeyValueStore.Save();
        }
    }
}
