using Kiln.Input;

namespace Cragstep.Edition;

public static partial class KeyBindings
{
    /// <summary>The context whose bindings <see cref="Translate"/> applies; null leaves the snapshot as it is.</summary>
    public static BindingContext? ActiveContext { get; set; }

    /// <summary>One of the action's chords is held in this frame's raw input.</summary>
    public static bool Held(string id) => Matches(id, CurrentInput.RawState, Edge.Held);

    /// <summary>One of the action's chords went down this frame.</summary>
    public static bool Pressed(string id) => Matches(id, CurrentInput.RawState, Edge.Pressed);

    /// <summary>The chords' keys as the list shows them, "W / Up arrow".</summary>
    public static string Describe(string id) => string.Join(" / ", Chords(id).Select(c => c.DisplayName));

    /// <summary>
    /// Turns the keys the player chose into the keys the game's code reads: in the active context every action
    /// with a key to be read as gets that key exactly while one of its chords is held, and the keys bound to those
    /// actions (and the read-as keys of every action) mean nothing else. Other keys, mouse buttons and the wheel are
    /// left in place for the menus; the actions bound to them are asked for by name.
    /// </summary>
    public static void Translate(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (ActiveContext is not { } context)
        {
            return;
        }

        var readAs = new List<(Key Key, bool Held, bool Pressed, bool Released)>();
        foreach (var action in In(context))
        {
            if (action.ReadAs != Key.None)
            {
                readAs.Add((action.ReadAs, Matches(action.Id, state, Edge.Held), Matches(action.Id, state, Edge.Pressed), Matches(action.Id, state, Edge.Released)));
            }
        }

        var silenced = Registered.Where(a => a.ReadAs != Key.None).Select(a => a.ReadAs)
            .Concat(In(context).Where(a => a.ReadAs != Key.None).SelectMany(a => Chords(a.Id)).Where(c => c.Kind == ChordKind.Key).Select(c => c.Key))
            .ToHashSet();
        state.Held.ExceptWith(silenced);
        state.Pressed.ExceptWith(silenced);
        state.Released.ExceptWith(silenced);
        foreach (var (key, held, pressed, released) in readAs)
        {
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

    private static bool Matches(string id, InputState state, Edge edge)
    {
        var context = Action(id).Context;
        foreach (var chord in Chords(id))
        {
            if (Matches(chord, context, state, edge))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Matches(InputChord chord, BindingContext context, InputState state, Edge edge)
    {
        bool ctrl = ModifierHeld(context, state);

        // Without Ctrl a chord still works while Ctrl is held, unless the same key with Ctrl means something else.
        if (chord.Ctrl ? !ctrl : ctrl && In(context).Any(a => Chords(a.Id).Contains(chord with { Ctrl = true })))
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

    /// <summary>Ctrl counts as the modifier only where no action has it as its key.</summary>
    private static bool ModifierHeld(BindingContext context, InputState state)
    {
        foreach (var key in (ReadOnlySpan<Key>)[Key.LeftControl, Key.RightControl])
        {
            if (state.Held.Contains(key) && !In(context).Any(a => Chords(a.Id).Contains(InputChord.Of(key))))
            {
                return true;
            }
        }

        return false;
    }
}
