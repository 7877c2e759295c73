using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition;

/// <summary>
/// The registry of rebindable actions and the chords bound to them now. Later features add their actions with
/// <see cref="Register"/>. Each action's chords are stored under "bindings.&lt;id&gt;" only while they differ from
/// its defaults, so a store without them plays with the defaults.
/// </summary>
public static partial class KeyBindings
{
    public const string StorePrefix = "bindings.";

    private static readonly List<BindingAction> Registered = [];
    private static readonly Dictionary<string, BindingAction> ById = [];
    private static readonly Dictionary<string, List<InputChord>> Current = [];
    private static bool _loaded;

    static KeyBindings()
    {
        foreach (var action in BindingIds.BuiltIn())
        {
            Registered.Add(action);
            ById[action.Id] = action;
        }

        Statics.Register(nameof(KeyBindings), () =>
        {
            Current.Clear();
            _loaded = false;
            ActiveContext = null;
            Revision++;
        });
    }

    /// <summary>Grows whenever an action or a binding changes, so what is worked out from them is worked out again.</summary>
    private static int Revision { get; set; }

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

        foreach (var chord in action.Defaults)
        {
            if (Registered.FirstOrDefault(a => a.Context == action.Context && a.Defaults.Contains(chord)) is { } other)
            {
                throw new InvalidOperationException($"The default {chord} of '{action.Id}' is the default of '{other.Id}' too.");
            }
        }

        Registered.Add(action);
        ById[action.Id] = action;
        Revision++;
    }

    public static IEnumerable<BindingAction> In(BindingContext context) => Registered.Where(a => a.Context == context);

    public static BindingAction Action(string id) =>
        ById.TryGetValue(id, out var action) ? action : throw new ArgumentException($"No action '{id}' is registered.", nameof(id));

    /// <summary>The chords bound to an action now.</summary>
    public static IReadOnlyList<InputChord> Chords(string id)
    {
        EnsureLoaded();
        return Current.TryGetValue(id, out var chords) ? chords : Action(id).Defaults;
    }

    /// <summary>
    /// Binds one chord to an action in place of its chords, stored at once. Refused, with the reason, when another
    /// action of the same context has it, or when it would make Ctrl both a key and a modifier there.
    /// </summary>
    public static bool TryBind(string id, InputChord chord, out string? refusal)
    {
        var action = Action(id);
        refusal = Refusal(action, chord, action.Context);
        if (refusal is not null)
        {
            return false;
        }

        Set(action, [chord]);
        KeyValueStore.Save();
        return true;
    }

    /// <summary>Every action back to its defaults; the stored bindings are removed.</summary>
    public static void ResetToDefaults()
    {
        EnsureLoaded();
        foreach (var action in Registered)
        {
            Set(action, [.. action.Defaults]);
        }

        KeyValueStore.Save();
    }

    /// <summary>Reads the bindings from the store again (after the store was cleared, for one).</summary>
    public static void Reload()
    {
        _loaded = false;
        EnsureLoaded();
    }

    private static string? Refusal(BindingAction action, InputChord chord, BindingContext context)
    {
        foreach (var other in In(context))
        {
            if (other.Id == action.Id)
            {
                continue;
            }

            var chords = Chords(other.Id);
            if (chords.Contains(chord))
            {
                return $"{chord.DisplayName} is already bound to {other.Title}.";
            }

            // A key bound to an action is never a modifier, so Ctrl cannot be both in one context.
            if (chord.Ctrl && chords.Where(c => c.IsCtrlKey).Select(c => c.DisplayName).FirstOrDefault() is { } ctrlKey)
            {
                return $"{ctrlKey} is bound to {other.Title}, so it cannot be a modifier.";
            }

            if (chord.IsCtrlKey && chords.Where(c => c.Ctrl).Select(c => c.DisplayName).FirstOrDefault() is { } shortcut)
            {
                return $"{chord.DisplayName} is the modifier of {shortcut} ({other.Title}).";
            }
        }

        return null;
    }

    private static void Set(BindingAction action, List<InputChord> chords)
    {
        Current[action.Id] = chords;
        Revision++;
        string key = StorePrefix + action.Id;
        if (chords.SequenceEqual(action.Defaults))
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
            string key = StorePrefix + action.Id;
            if (!KeyValueStore.HasKey(key))
            {
                continue;
            }

            string text = KeyValueStore.GetString(key, "");
            if (!InputChord.TryParseList(text, out var chords))
            {
                Log.Warning($"The stored keys of '{action.Title}' ({key}) cannot be read; it uses its defaults.");
                continue;
            }

            if (chords.Select(c => Refusal(action, c, action.Context)).FirstOrDefault(r => r is not null) is { } why)
            {
                Log.Warning($"The stored keys of '{action.Title}' ({key}) clash: {why} It uses its defaults.");
                continue;
            }

            Current[action.Id] = chords;
        }

        // Defaults that clash with a stored choice of another action: the whole context starts over.
        foreach (var context in Enum.GetValues<BindingContext>())
        {
            var all = In(context).SelectMany(a => Chords(a.Id)).ToList();
            if (all.Count != all.Distinct().Count())
            {
                Log.Warning($"The stored keys of {context} clash with the defaults; every {context} key is back to its default.");
                foreach (var action in In(context))
                {
                    Current.Remove(action.Id);
                }
            }
        }
    }
}
