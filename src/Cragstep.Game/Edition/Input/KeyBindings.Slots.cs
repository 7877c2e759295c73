namespace Cragstep.Edition.Input;

/// <summary>
/// The two key slots of an action: slot 0 is its first chord of keys and mouse, slot 1 its second. A stored list of
/// one chord (the older one-key value) is slot 0 with slot 1 empty; chords past the second are not shown and go when
/// a slot is bound. Both slots count when another action asks for a chord.
/// </summary>
public static partial class KeyBindings
{
    public const int KeySlots = 2;

    /// <summary>The chord in a key slot, or null when the slot is empty.</summary>
    public static InputChord? SlotChord(string id, int slot)
    {
        var chords = Chords(id, BindingColumn.Keys);
        return slot >= 0 && slot < chords.Count && slot < KeySlots ? chords[slot] : null;
    }

    /// <summary>A key slot as the list shows it; "—" when empty.</summary>
    public static string DescribeSlot(string id, int slot) => SlotChord(id, slot)?.DisplayName ?? "—";

    /// <summary>
    /// Binds a key or mouse chord to one slot of an action, keeping the other slot; an empty first slot takes the
    /// chord whichever was asked. Refused, with the reason, as <see cref="TryBind"/> refuses, or when the action's
    /// other slot holds the chord already.
    /// </summary>
    public static bool TryBindSlot(string id, int slot, InputChord chord, out string? refusal)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, KeySlots);
        var action = Action(id);
        if (ColumnOf(chord) != BindingColumn.Keys)
        {
            refusal = Said(true, "binding_refused_pad_button", "{0} is a pad button: it goes in the gamepad column.", chord.DisplayName);
            return false;
        }

        var chords = Chords(id, BindingColumn.Keys).Take(KeySlots).ToList();
        int other = 1 - slot;
        if (other < chords.Count && chords[other] == chord)
        {
            refusal = Said(true, "binding_refused_other_slot", "{0} is already the other key of {1}.", chord.DisplayName, TitleOf(action));
            return false;
        }

        refusal = Refusal(action, chord, Chords, shown: true);
        if (refusal is not null)
        {
            return false;
        }

        if (slot < chords.Count)
        {
            chords[slot] = chord;
        }
        else
        {
            chords.Add(chord);
        }

        Set(action, BindingColumn.Keys, chords);
        Kiln.Storage.KeyValueStore.Save();
        return true;
    }

    /// <summary>Empties a key slot (a second key moves up to the first); an action keeps at least one key.</summary>
    public static bool TryClearSlot(string id, int slot, out string? refusal)
    {
        var action = Action(id);
        var chords = Chords(id, BindingColumn.Keys).Take(KeySlots).ToList();
        if (slot < 0 || slot >= chords.Count)
        {
            refusal = null;
            return true;
        }

        if (chords.Count == 1)
        {
            refusal = Said(true, "binding_refused_last_key", "{0} needs a key: bind another before clearing this one.", TitleOf(action));
            return false;
        }

        chords.RemoveAt(slot);
        Set(action, BindingColumn.Keys, chords);
        Kiln.Storage.KeyValueStore.Save();
        refusal = null;
        return true;
    }
}
