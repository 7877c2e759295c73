using Kiln.Input;

namespace Cragstep.Edition;

public static partial class KeyBindings
{
    private static readonly Dictionary<BindingContext, ContextKeys> Worked = [];

    /// <summary>The context whose bindings <see cref="Translate"/> applies; null leaves the snapshot as it is.</summary>
    public static BindingContext? ActiveContext { get; set; }

    /// <summary>One of the action's chords is held in this frame's raw input.</summary>
    public static bool Held(string id) => Matches(Action(id), CurrentInput.RawState, Edge.Held);

    /// <summary>One of the action's chords went down this frame.</summary>
    public static bool Pressed(string id) => Matches(Action(id), CurrentInput.RawState, Edge.Pressed);

    /// <summary>The chords' keys as the list shows them, "W / Up arrow".</summary>
    public static string Describe(string id) => string.Join(" / ", Chords(id).Select(c => c.DisplayName));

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
            edges[i] = (Matches(readAs[i], state, Edge.Held), Matches(readAs[i], state, Edge.Pressed), Matches(readAs[i], state, Edge.Released));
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
        public HashSet<InputChord> CtrlShortcuts = [];
        public bool LeftCtrlBound;
        public bool RightCtrlBound;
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
            keys.CtrlShortcuts = [.. chords.Where(c => c.Ctrl)];
            keys.LeftCtrlBound = chords.Contains(InputChord.Of(Key.LeftControl));
            keys.RightCtrlBound = chords.Contains(InputChord.Of(Key.RightControl));
        }

        return keys;
    }

    private static bool Matches(BindingAction action, InputState state, Edge edge)
    {
        var keys = KeysOf(action.Context);
        var chords = Chords(action.Id);
        for (int i = 0; i < chords.Count; i++)
        {
            if (Matches(chords[i], keys, state, edge))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Matches(InputChord chord, ContextKeys keys, InputState state, Edge edge)
    {
        // Ctrl counts as the modifier only where no action has it as its key.
        bool ctrl = (state.Held.Contains(Key.LeftControl) && !keys.LeftCtrlBound) || (state.Held.Contains(Key.RightControl) && !keys.RightCtrlBound);

        // Without Ctrl a chord still works while Ctrl is held, unless the same key with Ctrl means something else.
        if (chord.Ctrl ? !ctrl : ctrl && keys.CtrlShortcuts.Contains(chord with { Ctrl = true }))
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
