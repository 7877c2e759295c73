using Kiln.Storage;

namespace Cragstep.Edition.Menus;

/// <summary>
/// Keeps progress whole when the built-in series changes its order or gains a level. Availability is
/// stored per level id, so nothing a player could play is ever lost; but a level moved or added in
/// front of the furthest one they had reached would show as locked below their frontier. On the first
/// start after such a change this opens every listed level before the furthest available one, once:
/// the order it was done for is remembered under its own key, so a single level opened later (a
/// rewarded video on the selection screen) does not open the ones before it.
/// </summary>
public static class ProgressCarryOver
{
    /// <summary>The order of the list the carry-over was last done for: the ids, joined by commas.</summary>
    public const string OrderKey = "levels_order";

    public static void Apply(LevelsBundle bundle)
    {
        string order = string.Join(",", bundle.Levels.Select(l => l.Id));
        if (KeyValueStore.GetString(OrderKey, string.Empty) == order)
        {
            return;
        }

        // Having passed the last level (its next entry is available) counts as having reached it.
        int furthest = Array.FindLastIndex(bundle.Levels, l => l.HasAvailable() || (l.NextLevel is { File: null } end && end.HasAvailable()));
        for (int i = 0; i <= furthest; i++)
        {
            LevelsManagerUtils.InitIfNeed(bundle.Levels[i]);
        }

        KeyValueStore.SetString(OrderKey, order);
        KeyValueStore.Save();
    }
}
