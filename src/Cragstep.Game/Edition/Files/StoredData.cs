using Cragstep.Edition.Input;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Online;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Kiln.Storage;

namespace Cragstep.Edition.Files;

/// <summary>Everything the player has stored, as one: what signing out forgets.</summary>
public static class StoredData
{
    /// <summary>Empties the store, the records and the ghosts of best runs; the settings and keys in force go back to the defaults.</summary>
    public static void ForgetAll()
    {
        KeyValueStore.DeleteAll();
        KeyValueStore.Save();
        // The records and the ghosts of best runs are stored values too, in files of their own.
        RecordBook.DeleteAll();
        GhostShelf.DeleteAll();

        // The community server's device key and the runs still waiting to be sent belong to this player too.
        CommunityConnection.Forget();

        // The settings and keys were in the store too: what is in force follows it back to the defaults.
        GameSettings.Load();
        KeyBindings.Reload();
    }
}
