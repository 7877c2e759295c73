using Kiln.Input;

namespace Cragstep.Edition.Input;

public static partial class KeyBindings
{
    private static readonly Dictionary<BindingContext, ContextKeys> Worked = [];

    /// <summary>The context whose bindings <see cref="Translate"/> applies; null leaves the snapshot as it is.</summary>
    public static BindingContext? ActiveContext { get; set; }

    /// <summary>One of the action's keys is held in this frame's raw input.</summary>
    public static bool Held(string id) => Matches(Action(id), BindingColumn.Keys, CurrentInput.RawState, Edge.Held);

    /// <summary>One of the action's keys went down this frame.</summary>
    public static bool Pressed(string id) => Matches(Action(id), BindingColumn.Keys, CurrentInput.RawState, Edge.Pressed);

    /// <summary>One of the action's pad buttons is held; the caller decides whether the pad is the player's now.</summary>
    public static bool PadHeld(string id) => Matches(Action(id), BindingColumn.Pad, CurrentInput.RawState, Edge.Held);

    public static bool PadPressed(string id) => Matches(Action(id), BindingColumn.Pad, CurrentInput.RawState, Edge.Pressed);

    /// <summary>The chords' keys as the list shows them, "W / Up arrow".</summary>
    public static string Describe(string id) => Describe(id, BindingColumn.Keys);

    /// <summary>The first key bound to an action now, as the hints show it ("" when only pad buttons or nothing is bound).</summary>
    public static string FirstLabel(string id) => Chords(id) is { Count: > 0 } chords ? chords[0].DisplayName : "";

    /// <summary>One column as the list shows it; "—" when nothing is bound there.</summary>
    public static string Describe(string id, BindingColumn column) =>
        Chords(id, column) is { Count: > 0 } chords ? string.Join(" / ", chords.Select(c => c.DisplayName)) : "—";

    /// <summary>
    /// Turns the keys the player chose into the keys the game's code reads: in the active context every action
    /// with a key to be read as gets that key exactly while one of its chords is held, and the keys bound to those
    /// actions (and the read-as keys of every action) mean nothing else. Other keys, mouse buttons and the wheel are
    /// left in place for the menus; the actions bound to them are asked for by name. Runs every frame, so it
    /// allocates nothing.
    /// </summary>
    public static void Translate(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (ActiveContext is not { } context)
        {
            return;
        }

        var keys = KeysOf(context);
        var readAs = keys.ReadAs;
        var edges = keys.Edges;
        for (int i = 0; i < readAs.Length; i++)
        {
            edges[i] = (Matches(readAs[i], BindingColumn.Keys, state, Edge.Held), Matches(readAs[i], BindingColumn.Keys, state, Edge.Pressed),
                Matches(readAs[i], BindingColumn.Keys, state, Edge.Released));
        }

        foreach (var key in keys.Silenced)
        {
            state.Held.Remove(key);
            state.Pressed.Remove(key);
            state.Released.Remove(key);
        }

        for (int i = 0; i < readAs.Length; i++)
        {
            var (held, pressed, released) = edges[i];
            var key = readAs[i].ReadAs;
            if (held)
            {
                state.Held.Add(key);
            }

            if (pressed)
            {
                state.Pressed.Add(key);
            }

            if (released && !held)
            {
                state.Released.Add(key);
            }
        }
    }

    private enum Edge
    {
        Held,
        Pressed,
        Released,
    }

    /// <summary>What one context's bindings come to, worked out once per change of them.</summary>
    private sealed class ContextKeys
    {
        public int Revision = -1;
        public BindingAction[] ReadAs = [];
        public (bool Held, bool Pressed, bool Released)[] Edges = [];
        public Key[] Silenced = [];
        public HashSet<InputChord> Shortcuts = [];
        public bool LeftCtrlBound;
        public bool RightCtrlBound;
        public bool LeftShiftBound;
        public bool RightShiftBound;
    }

    private static ContextKeys KeysOf(BindingContext context)
    {
        EnsureLoaded();
        if (!Worked.TryGetValue(context, out var keys))
        {
            keys = new ContextKeys();
            Worked[context] = keys;
        }

        if (keys.Revision != Revision)
        {
            var actions = In(context).ToList();
            var chords = actions.SelectMany(a => Chords(a.Id)).ToList();
            keys.Revision = Revision;
            keys.ReadAs = [.. actions.Where(a => a.ReadAs != Key.None)];
            keys.Edges = new (bool, bool, bool)[keys.ReadAs.Length];
            keys.Silenced = [.. Registered.Where(a => a.ReadAs != Key.None).Select(a => a.ReadAs)
                .Concat(keys.ReadAs.SelectMany(a => Chords(a.Id)).Where(c => c.Kind == ChordKind.Key).Select(c => c.Key))
                .Distinct()];
            keys.Shortcuts = [.. chords.Where(c => c.Ctrl || c.Shift)];
            keys.LeftCtrlBound = chords.Contains(InputChord.Of(Key.LeftControl));
            keys.RightCtrlBound = chords.Contains(InputChord.Of(Key.RightControl));
            keys.LeftShiftBound = chords.Contains(InputChord.Of(Key.LeftShift));
            keys.RightShiftBound = chords.Contains(InputChord.Of(Key.RightShift));
        }

        return keys;
    }

    private static bool Matches(BindingAction action, BindingColumn column, InputState state, Edge edge)
    {
        var keys = KeysOf(action.Context);
        var chords = Chords(action.Id, column);
        for (int i = 0; i < chords.Count; i++)
        {
            if (Matches(chords[i], keys, state, edge, action.ExactModifiers))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Matches(InputChord chord, ContextKeys keys, InputState state, Edge edge, bool exact)
    {
        if (chord.Kind == ChordKind.Pad)
        {
            return (edge switch { Edge.Pressed => state.Pad.Pressed, Edge.Released => state.Pad.Released, _ => state.Pad.Held }).Contains(chord.Pad);
        }

        // A modifier counts as one only where no action has it as its key.
        bool ctrl = (state.Held.Contains(Key.LeftControl) && !keys.LeftCtrlBound) || (state.Held.Contains(Key.RightControl) && !keys.RightCtrlBound);
        bool shift = (state.Held.Contains(Key.LeftShift) && !keys.LeftShiftBound) || (state.Held.Contains(Key.RightShift) && !keys.RightShiftBound);
        if ((chord.Ctrl && !ctrl) || (chord.Shift && !shift))
        {
            return false;
        }

        // With more modifiers held than it asks for, a chord still works (a run of shortcuts does not stop the
        // flight), unless it wants exactly its own or a chord asking for more of those held means something else.
        bool moreCtrl = ctrl && !chord.Ctrl;
        bool moreShift = shift && !chord.Shift;
        if ((moreCtrl || moreShift) && (exact
            || (moreCtrl && keys.Shortcuts.Contains(chord with { Ctrl = true }))
            || (moreShift && keys.Shortcuts.Contains(chord with { Shift = true }))
            || (moreCtrl && moreShift && keys.Shortcuts.Contains(chord with { Ctrl = true, Shift = true }))))
        {
            return false;
        }

        return chord.Kind switch
        {
            ChordKind.Key => (edge switch { Edge.Pressed => state.Pressed, Edge.Released => state.Released, _ => state.Held }).Contains(chord.Key),
            ChordKind.Mouse => (edge switch { Edge.Pressed => state.ButtonsPressed, Edge.Released => state.ButtonsReleased, _ => state.ButtonsHeld })[(int)chord.Button],
            ChordKind.Wheel => edge != Edge.Released && Math.Sign(state.Wheel) == chord.Wheel,
            _ => false,
        };
    }
}
