using Cragstep.Edition.Builder;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Input;

/// <summary>
/// The registry of rebindable actions and the chords bound to them now. Later features add their actions with
/// <see cref="Register"/>. Each action's keys are stored under "bindings.&lt;id&gt;" and its pad buttons under
/// "pad_bindings.&lt;id&gt;", each only while it differs from its defaults, so a store without them plays with the defaults.
/// </summary>
public static partial class KeyBindings
{
    public const string StorePrefix = "bindings.";

    public const string PadStorePrefix = "pad_bindings.";

    private static readonly List<BindingAction> Registered = [];
    private static readonly Dictionary<string, BindingAction> ById = [];
    private static readonly Dictionary<(string Id, BindingColumn Column), List<InputChord>> Current = [];
    private static bool _loaded;

    /// <summary>The modifiers a chord may ask for, with the keys that are them.</summary>
    private static readonly (Func<InputChord, bool> Asks, Func<InputChord, bool> IsKey)[] Modifiers =
    [
        (c => c.Ctrl, c => c.IsCtrlKey),
        (c => c.Shift, c => c.IsShiftKey),
    ];

    static KeyBindings()
    {
        // Through Register, so a default that clashes stops the game at once rather than leaving a dead key.
        foreach (var action in BindingIds.BuiltIn().Concat(BuilderKeys.Actions()).Concat(BuilderViewKeys.Actions()))
        {
            Register(action);
        }
    }

    internal static void ResetStatics()
    {
        Current.Clear();
        _loaded = false;
        ActiveContext = null;
        Revision++;
    }

    /// <summary>Grows whenever an action or a binding changes, so what is worked out from them is worked out again.</summary>
    internal static int Revision { get; private set; }

    /// <summary>Every action, in the order the key lists show them.</summary>
    public static IReadOnlyList<BindingAction> Actions => Registered;

    /// <summary>Adds an action; its defaults must not clash with those already there (a programming error).</summary>
    public static void Register(BindingAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Registered.Any(a => a.Id == action.Id))
        {
            throw new InvalidOperationException($"The action '{action.Id}' is registered already.");
        }

        foreach (var column in Enum.GetValues<BindingColumn>())
        {
            foreach (var chord in Defaults(action, column))
            {
                if (ColumnOf(chord) != column)
                {
                    throw new InvalidOperationException($"The default {chord} of '{action.Id}' is in the wrong column.");
                }

                if (Refusal(action, chord, Defaults) is { } clash)
                {
                    throw new InvalidOperationException($"The default {chord} of '{action.Id}' clashes: {clash}");
                }
            }
        }

        Registered.Add(action);
        ById[action.Id] = action;
        Revision++;
    }

    public static IEnumerable<BindingAction> In(BindingContext context) => Registered.Where(a => a.Context == context);

    public static BindingAction Action(string id) =>
        ById.TryGetValue(id, out var action) ? action : throw new ArgumentException($"No action '{id}' is registered.", nameof(id));

    /// <summary>The keys and mouse chords bound to an action now.</summary>
    public static IReadOnlyList<InputChord> Chords(string id) => Chords(id, BindingColumn.Keys);

    /// <summary>The gamepad buttons bound to an action now.</summary>
    public static IReadOnlyList<InputChord> PadChords(string id) => Chords(id, BindingColumn.Pad);

    public static IReadOnlyList<InputChord> Chords(string id, BindingColumn column)
    {
        EnsureLoaded();
        return Current.TryGetValue((id, column), out var chords) ? chords : Defaults(Action(id), column);
    }

    /// <summary>A pad button goes to the pad column, anything else to the keys.</summary>
    public static BindingColumn ColumnOf(InputChord chord) => chord.IsPad ? BindingColumn.Pad : BindingColumn.Keys;

    /// <summary>
    /// Binds one chord to an action in place of the chords of its column (a key replaces the keys, a pad button
    /// the pad buttons), stored at once. Refused, with the reason, when another action of the same context has it,
    /// or when it would make Ctrl or Shift both a key and a modifier there.
    /// </summary>
    public static bool TryBind(string id, InputChord chord, out string? refusal)
    {
        var action = Action(id);
        refusal = Refusal(action, chord, Chords, shown: true);
        if (refusal is not null)
        {
            return false;
        }

        Set(action, ColumnOf(chord), [chord]);
        KeyValueStore.Save();
        return true;
    }

    /// <summary>Every action back to its defaults; the stored bindings are removed.</summary>
    public static void ResetToDefaults()
    {
        EnsureLoaded();
        foreach (var action in Registered)
        {
            foreach (var column in Enum.GetValues<BindingColumn>())
            {
                Set(action, column, [.. Defaults(action, column)]);
            }
        }

        KeyValueStore.Save();
    }

    /// <summary>Reads the bindings from the store again (after the store was cleared, for one).</summary>
    public static void Reload()
    {
        _loaded = false;
        EnsureLoaded();
    }

    private static IReadOnlyList<InputChord> Defaults(BindingAction action, BindingColumn column) =>
        column == BindingColumn.Pad ? action.PadDefaults : action.Defaults;

    private static IReadOnlyList<InputChord> Defaults(string id, BindingColumn column) => Defaults(Action(id), column);

    private static string StoreKey(BindingAction action, BindingColumn column) =>
        (column == BindingColumn.Pad ? PadStorePrefix : StorePrefix) + action.Id;

    /// <summary>Why the chord cannot be the action's, with the other actions' chords as <paramref name="chordsOf"/> gives them.</summary>
    /// <param name="shown">In the player's language, for the settings screen; otherwise in English, for checks made while loading.</param>
    private static string? Refusal(BindingAction action, InputChord chord, Func<string, BindingColumn, IReadOnlyList<InputChord>> chordsOf, bool shown = false)
    {
        var column = ColumnOf(chord);
        foreach (var other in In(action.Context))
        {
            if (other.Id == action.Id)
            {
                continue;
            }

            var chords = chordsOf(other.Id, column);
            if (chords.Contains(chord))
            {
                return Said(shown, "binding_refused_bound", "{0} is already bound to {1}.", chord.DisplayName, Named(shown, other));
            }

            // A key bound to an action is never a modifier, so Ctrl (or Shift) cannot be both in one context.
            foreach (var (asks, isKey) in Modifiers)
            {
                if (asks(chord) && chords.Where(isKey).Select(c => c.DisplayName).FirstOrDefault() is { } modifierKey)
                {
                    return Said(shown, "binding_refused_bound_not_modifier", "{0} is bound to {1}, so it cannot be a modifier.", modifierKey, Named(shown, other));
                }

                if (isKey(chord) && chords.Where(asks).Select(c => c.DisplayName).FirstOrDefault() is { } shortcut)
                {
                    return Said(shown, "binding_refused_is_modifier", "{0} is the modifier of {1} ({2}).", chord.DisplayName, shortcut, Named(shown, other));
                }
            }
        }

        return null;
    }

    /// <summary>The action's name as the settings list shows it, in the player's language.</summary>
    public static string TitleOf(BindingAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StringsManager.Instance().GetString("action_" + action.Id.Replace('.', '_'), action.Title);
    }

    // The table is read only for a refusal shown to the player: one made while loading may come before the language is chosen.
    private static string Said(bool shown, string key, string english, params string?[] values) =>
        StringsManager.Fill(shown ? StringsManager.Instance().GetString(key, english) : english, values);

    private static string Named(bool shown, BindingAction action) => shown ? TitleOf(action) : action.Title;

    private static void Set(BindingAction action, BindingColumn column, List<InputChord> chords)
    {
        Current[(action.Id, column)] = chords;
        Revision++;
        string key = StoreKey(action, column);
        if (chords.SequenceEqual(Defaults(action, column)))
        {
            KeyValueStore.DeleteKey(key);
        }
        else
        {
            KeyValueStore.SetString(key, string.Join(", ", chords));
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        _loaded = true;
        Current.Clear();
        Revision++;
        foreach (var action in Registered)
        {
            foreach (var column in Enum.GetValues<BindingColumn>())
            {
                Load(action, column);
            }
        }

        // Defaults that clash with a stored choice of another action: the whole context starts over.
        foreach (var context in Enum.GetValues<BindingContext>())
        {
            foreach (var column in Enum.GetValues<BindingColumn>())
            {
                var all = In(context).SelectMany(a => Chords(a.Id, column)).ToList();
                if (all.Count != all.Distinct().Count())
                {
                    string what = column == BindingColumn.Pad ? "pad buttons" : "keys";
                    Log.Warning($"The stored {what} of {context} clash with the defaults; every {context} {what[..^1]} is back to its default.");
                    foreach (var action in In(context))
                    {
                        Current.Remove((action.Id, column));
                    }
                }
            }
        }
    }

    private static void Load(BindingAction action, BindingColumn column)
    {
        string key = StoreKey(action, column);
        if (!KeyValueStore.HasKey(key))
        {
            return;
        }

        string text = KeyValueStore.GetString(key, "");
        if (!InputChord.TryParseList(text, out var chords) || chords.Any(c => ColumnOf(c) != column))
        {
            Log.Warning($"The stored keys of '{action.Title}' ({key}) cannot be read; it uses its defaults.");
            return;
        }

        if (chords.Select(c => Refusal(action, c, Chords)).FirstOrDefault(r => r is not null) is { } why)
        {
            Log.Warning($"The stored keys of '{action.Title}' ({key}) clash: {why} It uses its defaults.");
            return;
        }

        Current[(action.Id, column)] = chords;
    }
}
