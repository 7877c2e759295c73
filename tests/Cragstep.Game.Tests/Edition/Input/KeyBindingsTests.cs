/*
 * Tests how key and pad chords are parsed, bound, stored and turned into the keys the game reads.
 * The checks go through the static KeyBindings, which holds the action registry and the current
 * bindings and keeps changes in KeyValueStore, so a case acts on shared state and not on an object
 * of its own. Tests that need real input press keys on the headless host, step it once and then
 * ask KeyBindings what is held or pressed; the translation test hands Translate a hand-made
 * InputState instead. Where the store is changed after bindings have been read, Reload must come
 * before the next check.
 */
using Cragstep.Edition.Builder;
using Cragstep.Edition.Input;
using Kiln;
using Kiln.Input;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Input;

[Collection(EngineCollection.Name)]
public sealed class KeyBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case gets its own host here
    /// and Dispose closes it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Space", true)]
    [InlineData("Ctrl+Z", true)]
    [InlineData("Mouse Left", true)]
    [InlineData("Ctrl+Wheel Down", true)]
    [InlineData("Ctrl+Shift+Z", true)]
    [InlineData("Shift+Mouse Left", true)]
    [InlineData("Pad A", true)]
    [InlineData("Pad LeftTrigger", true)]
    [InlineData("Shift+Ctrl+Z", false)]
    [InlineData("Shift+RightShift", false)]
    [InlineData("Ctrl+Pad A", false)]
    [InlineData("Pad 3", false)]
    [InlineData("Pad", false)]
    [InlineData("Ctrl+LeftControl", false)]
    [InlineData("7", false)]
    [InlineData("Mouse 2", false)]
    [InlineData("space", false)]
    [InlineData("None", false)]
    [InlineData("", false)]
    public void Chords_read_back_what_they_wrote_and_refuse_the_rest(string text, bool valid)
    {
        // Parsing takes one spelling only: Ctrl stands before Shift, case counts, pad chords take
        // no modifier, and a modifier cannot be joined to its own key, as in Ctrl+LeftControl.
        // Bare numbers are refused too, so "7" or "Pad 3" does not pass as an enum value.
        Assert.Equal(valid, InputChord.TryParse(text, out var chord));
        if (valid)
        {
            // The text is what the store keeps, so it must come back letter for letter or a saved
            // binding would change on the next read.
            Assert.Equal(text, chord.ToString());
        }
    }

    [Fact]
    public void Every_built_in_action_is_unique_within_its_context_and_fly_down_is_C_alone()
    {
        foreach (var context in Enum.GetValues<BindingContext>())
        {
            // Keyboard and pad defaults are two separate columns, so duplicates are looked for in
            // one column at a time.
            foreach (var defaults in new Func<BindingAction, IReadOnlyList<InputChord>>[] { a => a.Defaults, a => a.PadDefaults })
            {
                // Distinct compares chords by value; if two actions of the context, or one action
                // twice, had the same default, the second count would be smaller.
                var chords = KeyBindings.In(context).SelectMany(defaults).ToList();
                Assert.Equal(chords.Count, chords.Distinct().Count());
            }

            // A modifier some default asks for is no action's key in that context.
            var keys = KeyBindings.In(context).SelectMany(a => a.Defaults).ToList();
            // Ctrl tells that a chord asks for the modifier, IsCtrlKey that its key is a Ctrl key
            // itself. One context may have chords of one kind or the other, since holding the key
            // would otherwise both act and modify.
            Assert.False(keys.Any(c => c.Ctrl) && keys.Any(c => c.IsCtrlKey), $"Ctrl is both a key and a modifier in {context}.");
            Assert.False(keys.Any(c => c.Shift) && keys.Any(c => c.IsShiftKey), $"Shift is both a key and a modifier in {context}.");
        }

        // The builder's tools, then its keys for seeing and trying the course, are actions of building in a key list of their own.
        Assert.Equal(BuilderKeys.Tools.Concat(BuilderViewKeys.All).Select(BuilderKeys.BindingId), KeyBindings.Actions.Where(a => a.List == BuilderKeys.ListName).Select(a => a.Id));
        Assert.All(KeyBindings.Actions.Where(a => a.List == BuilderKeys.ListName), a => Assert.Equal(BindingContext.Building, a.Context));
        // Describe joins the chords of one action with a slash, in the order they are bound, and
        // this pins redo's two defaults.
        Assert.Equal("Ctrl+Y / Ctrl+Shift+Z", KeyBindings.Describe(BuilderKeys.BindingId(BuilderKeys.Redo)));
        Assert.Equal("Pad right trigger / Pad X", KeyBindings.Describe(BindingIds.Run, BindingColumn.Pad));

        Assert.Equal([InputChord.Of(Key.C)], KeyBindings.Chords(BindingIds.FlyDown));
        // Chords gives the bindings in force, where the loop above looked at Defaults, so this
        // also covers what the store might have changed.
        Assert.DoesNotContain(KeyBindings.In(BindingContext.Building).SelectMany(a => KeyBindings.Chords(a.Id)), c => c.IsCtrlKey);
    }

    [Theory]
    [InlineData(BindingIds.Jump, "Q", "Q is already bound to Fast turn left.")]
    [InlineData(BindingIds.Run, "W", "W is already bound to Move forward.")]
    [InlineData(BindingIds.FlyUp, "C", "C is already bound to Fly down.")]
    [InlineData(BindingIds.Place, "Mouse Left", "Left mouse button is already bound to Break a block.")]
    public void A_clash_within_a_context_is_refused_naming_the_other_action(string id, string chord, string message)
    {
        // The refusal uses display names, so "Mouse Left" in the store's spelling becomes "Left
        // mouse button" in the message.
        Assert.True(InputChord.TryParse(chord, out var parsed));
        // Kept so that the refused call can be shown to leave the binding as it was.
        var before = KeyBindings.Chords(id);

        Assert.False(KeyBindings.TryBind(id, parsed, out string? refusal));

        Assert.Equal(message, refusal);
        Assert.Equal(before, KeyBindings.Chords(id));
        // A refusal must not write to the store either, or the clash would come back at the next
        // start.
        Assert.False(KeyValueStore.HasKey(KeyBindings.StorePrefix + id));
    }

    [Fact]
    public void The_same_key_may_mean_different_things_in_play_and_building()
    {
        // C is fly down's default in building, yet Jump may take it because Jump belongs to play
        // and clashes are looked for within one context.
        Assert.True(KeyBindings.TryBind(BindingIds.Jump, InputChord.Of(Key.C), out _));
        Assert.True(KeyBindings.TryBind(BindingIds.FlyUp, InputChord.Of(Key.U), out _));
        Assert.True(KeyBindings.TryBind(BindingIds.Run, InputChord.Of(Key.U), out _));
        // The store key is the prefix followed by the action id, and the id itself carries the
        // context: "bindings." and "play.jump".
        Assert.Equal("C", KeyValueStore.GetString("bindings.play.jump"));
        Assert.Equal("U", KeyValueStore.GetString("bindings.build.fly_up"));

        // Left Shift runs in play, but building has Ctrl+Shift+Z, so there it is a modifier and no key.
        Assert.False(KeyBindings.TryBind(BindingIds.FlyUp, InputChord.Of(Key.LeftShift), out string? refusal));
        Assert.Equal("Left Shift is the modifier of Ctrl+Shift+Z (Redo).", refusal);
    }

    [Fact]
    public void Ctrl_is_either_a_key_or_the_modifier_within_a_context_never_both()
    {
        Assert.True(KeyBindings.TryBind(BindingIds.PreviousBlock, InputChord.Of(Key.X, ctrl: true), out _));
        // Ctrl+X has just made Ctrl a modifier in building, so Left Ctrl alone is refused there,
        // and the message names the chord and action that stand in the way.
        Assert.False(KeyBindings.TryBind(BindingIds.FlyDown, InputChord.Of(Key.LeftControl), out string? refusal));
        Assert.Equal("Left Ctrl is the modifier of Ctrl+X (Previous block).", refusal);

        // In play nothing is a Ctrl shortcut, so Left Ctrl may be a key there, and then it cannot be a modifier.
        Assert.True(KeyBindings.TryBind(BindingIds.Run, InputChord.Of(Key.LeftControl), out _));
        // The same rule from the other side: once Left Ctrl is Run's key, a Ctrl chord in play
        // would make Run fire with it.
        Assert.False(KeyBindings.TryBind(BindingIds.Jump, InputChord.Of(Key.J, ctrl: true), out refusal));
        Assert.Equal("Left Ctrl is bound to Run, so it cannot be a modifier.", refusal);
    }

    [Fact]
    public void The_bound_key_becomes_the_key_the_game_reads_and_the_old_one_means_nothing()
    {
        Assert.True(KeyBindings.TryBind(BindingIds.Jump, InputChord.Of(Key.J), out _));
        // Translate works by the active context, so it must be set before the snapshot is
        // translated.
        KeyBindings.ActiveContext = BindingContext.Play;

        var state = new InputState().Press(Key.J);
        KeyBindings.Translate(state);
        // The game goes on reading Jump's default key, so J is replaced by Space in both the held
        // and the pressed set, and J itself is taken out.
        Assert.Contains(Key.Space, state.Held);
        Assert.Contains(Key.Space, state.Pressed);
        Assert.DoesNotContain(Key.J, state.Held);

        // Space has lost its action and is dropped rather than passed on, or the old key would
        // still jump. Up arrow is a second default of Move forward, so it arrives as W, the key
        // the game reads for it.
        state = new InputState().Press(Key.Space).Press(Key.UpArrow);
        KeyBindings.Translate(state);
        Assert.DoesNotContain(Key.Space, state.Held);
        Assert.Contains(Key.W, state.Held);
        Assert.DoesNotContain(Key.UpArrow, state.Held);

        // Keys no action has pass untouched: the menus' own keys.
        state = new InputState().Press(Key.Tab).Press(Key.Escape);
        KeyBindings.Translate(state);
        // Held is sorted first so that the check does not hang on the order in which the set gives
        // its keys.
        Assert.Equal([Key.Escape, Key.Tab], state.Held.Order());

        // With no active context nothing is translated: Space stays Space although Jump is bound
        // to J.
        KeyBindings.ActiveContext = null;
        state = new InputState().Press(Key.Space);
        KeyBindings.Translate(state);
        Assert.Contains(Key.Space, state.Held);
    }

    [Fact]
    public void A_plain_key_yields_to_its_ctrl_shortcut_only_while_ctrl_is_held()
    {
        Assert.True(KeyBindings.TryBind(BindingIds.FlyForward, InputChord.Of(Key.I), out _));
        Assert.True(KeyBindings.TryBind(BindingIds.NextBlock, InputChord.Of(Key.I, ctrl: true), out _));
        KeyBindings.ActiveContext = BindingContext.Building;

        _host.Input.Press(Key.I);
        _host.Step();
        Assert.True(KeyBindings.Held(BindingIds.FlyForward));
        Assert.False(KeyBindings.Held(BindingIds.NextBlock));

        _host.Input.Release(Key.I);
        _host.Input.Press(Key.LeftControl).Press(Key.I);
        _host.Step();
        Assert.False(KeyBindings.Held(BindingIds.FlyForward));
        Assert.True(KeyBindings.Pressed(BindingIds.NextBlock));

        // Ctrl held with a key that has no Ctrl shortcut still moves: a run of shortcuts does not stop the flight.
        Assert.True(KeyBindings.TryBind(BindingIds.FlyBack, InputChord.Of(Key.K), out _));
        // Left Ctrl is still down from the step before, which is the point: K has no Ctrl+K beside
        // it, so the plain binding goes on working.
        _host.Input.Press(Key.K);
        _host.Step();
        Assert.True(KeyBindings.Held(BindingIds.FlyBack));
    }

    [Fact]
    public void Ctrl_and_Shift_pick_the_chord_that_asks_for_them_and_a_tool_wants_exactly_its_own()
    {
        string undo = BuilderKeys.BindingId(BuilderKeys.Undo), redo = BuilderKeys.BindingId(BuilderKeys.Redo), fill = BuilderKeys.BindingId(BuilderKeys.Fill);
        // Puts a tool on plain Z, so that Z, Ctrl+Z and Ctrl+Shift+Z belong to fill, undo and redo
        // and a wrong choice would show up in the list.
        Assert.True(KeyBindings.TryBind(fill, InputChord.Of(Key.Z), out _));
        string[] tools = [undo, redo, fill];

        // Presses the keys together, steps once and returns which of the three tools saw a press.
        string[] Pressed(params Key[] keys)
        {
            foreach (var key in keys)
            {
                _host.Input.Press(key);
            }

            _host.Step();
            string[] pressed = [.. tools.Where(KeyBindings.Pressed)];
            foreach (var key in keys)
            {
                _host.Input.Release(key);
            }

            // A step with the keys up, so that the next call starts from nothing held and its keys
            // count as newly pressed.
            _host.Step();
            return pressed;
        }

        Assert.Equal([fill], Pressed(Key.Z));
        Assert.Equal([undo], Pressed(Key.LeftControl, Key.Z));
        // Either Ctrl key serves as the modifier. Undo must stay out although Ctrl and Z are down,
        // because Shift is held too and its chord does not ask for it.
        Assert.Equal([redo], Pressed(Key.RightControl, Key.LeftShift, Key.Z));
        Assert.Equal([redo], Pressed(Key.LeftControl, Key.Y));

        // With undo moved away, Ctrl+Z means nothing: the tool on Z still does not run with Ctrl held.
        Assert.True(KeyBindings.TryBind(undo, InputChord.Of(Key.U, ctrl: true), out _));
        // Unlike flying, which goes on under Ctrl, a tool needs the modifiers to match exactly, so
        // neither Ctrl+Z nor Shift+Z runs the fill bound to Z.
        Assert.Empty(Pressed(Key.LeftControl, Key.Z));
        Assert.Empty(Pressed(Key.LeftShift, Key.Z));
        Assert.Equal([undo], Pressed(Key.LeftControl, Key.U));
    }

    [Fact]
    public void Pad_buttons_are_a_column_of_their_own_and_a_trigger_presses_once_per_pull()
    {
        var pad = _host.Input.Pad;
        pad.Connected = true;
        // TryBind picks the column from the chord: a pad button goes to the pad column and leaves
        // Escape on the keyboard, as the next check shows.
        Assert.True(KeyBindings.TryBind(BindingIds.Pause, InputChord.OfPad(PadButton.LeftTrigger), out _));
        Assert.Equal([InputChord.Of(Key.Escape)], KeyBindings.Chords(BindingIds.Pause));
        Assert.False(KeyBindings.TryBind(BindingIds.Restart, InputChord.OfPad(PadButton.A), out string? refusal));
        Assert.Equal("Pad A is already bound to Jump.", refusal);

        var pressed = new List<bool>();
        // The pulls trace one press, a hold and a second press: 0.4 is below the threshold, 0.9
        // crosses it, 1 only holds, 0.2 lets go and 0.8 crosses it again.
        foreach (float pull in new[] { 0.4f, 0.9f, 1f, 0.2f, 0.8f })
        {
            pad.LeftTrigger = pull;
            _host.Step();
            pressed.Add(KeyBindings.PadPressed(BindingIds.Pause));
            // Held follows the threshold at each step, while the list collects only the crossings.
            Assert.Equal(pull > PadState.TriggerPressed, KeyBindings.PadHeld(BindingIds.Pause));
        }

        Assert.Equal([false, true, false, false, true], pressed);
    }

    [Theory]
    [InlineData("pad_bindings.play.jump", "Space")]
    [InlineData("pad_bindings.play.jump", "Pad Turbo")]
    [InlineData("bindings.play.jump", "Pad Y")]
    public void A_stored_chord_in_the_wrong_column_cannot_be_read(string key, string stored)
    {
        // The value is a key in the pad column, an unknown pad button, or a pad button in the
        // keyboard column; in each case both columns must end up with their defaults and the
        // warning must name the store key.
        KeyValueStore.SetString(key, stored);
        Assert.Equal([InputChord.Of(Key.Space)], KeyBindings.Chords(BindingIds.Jump));
        Assert.Equal([InputChord.OfPad(PadButton.A)], KeyBindings.PadChords(BindingIds.Jump));
        Assert.True(_host.Capture.ContainsText($"({key}) cannot be read"));
    }

    [Fact]
    public void Stored_keys_that_cannot_be_read_or_clash_fall_back_with_a_warning_and_the_others_stay()
    {
        // Four kinds of stored value: one that cannot be parsed, a good one, one that takes Q from
        // Fast turn left, and one for an action nobody has registered.
        KeyValueStore.SetString("bindings.play.jump", "Nope");
        KeyValueStore.SetString("bindings.play.run", "J");
        KeyValueStore.SetString("bindings.play.restart", "Q");
        KeyValueStore.SetString("bindings.play.a_later_action", "Ctrl+K");

        Assert.Equal([InputChord.Of(Key.Space)], KeyBindings.Chords(BindingIds.Jump));
        Assert.Equal([InputChord.Of(Key.J)], KeyBindings.Chords(BindingIds.Run));
        // The clash costs only Restart its stored key: it falls back to Backspace, Fast turn left
        // keeps Q, and Run keeps its J.
        Assert.Equal([InputChord.Of(Key.Backspace)], KeyBindings.Chords(BindingIds.Restart));
        Assert.True(_host.Capture.ContainsText("(bindings.play.jump) cannot be read"));
        Assert.True(_host.Capture.ContainsText("(bindings.play.restart) clash: Q is already bound to Fast turn left."));

        // Keys stored before the pad had a column read as they always did, and the pad keeps its defaults.
        KeyValueStore.SetString("bindings.build.undo", "Ctrl+Z, Ctrl+U");
        KeyValueStore.SetString("pad_bindings.play.run", "Pad Y");
        // The bindings have been read by now, so the new store values count only after a reload.
        KeyBindings.Reload();
        // One value can hold several chords, parted by a comma and a space, and their order is
        // kept.
        Assert.Equal([InputChord.Of(Key.Z, ctrl: true), InputChord.Of(Key.U, ctrl: true)], KeyBindings.Chords("build.undo"));
        Assert.Equal([InputChord.OfPad(PadButton.A)], KeyBindings.PadChords(BindingIds.Jump));
        Assert.Equal([InputChord.OfPad(PadButton.Y)], KeyBindings.PadChords(BindingIds.Run));

        // The reset removes stored values of registered actions in both columns but leaves the
        // unknown action's value alone, so its key is still there if that action is registered
        // later.
        KeyBindings.ResetToDefaults();
        Assert.False(KeyValueStore.HasKey("bindings.play.run"));
        Assert.False(KeyValueStore.HasKey("pad_bindings.play.run"));
        Assert.Equal("Ctrl+K", KeyValueStore.GetString("bindings.play.a_later_action"));
    }

    [Fact]
    public void Later_features_add_their_actions_and_may_not_take_a_default_already_used()
    {
        // The registry lives for the process, so this action keeps a chord no other test uses.
        var undo = new BindingAction("build.test_undo", "Undo", BindingContext.Building, [InputChord.Of(Key.F12, ctrl: true)]);
        if (!KeyBindings.Actions.Contains(undo))
        {
            KeyBindings.Register(undo);
        }

        Assert.Contains(KeyBindings.In(BindingContext.Building), a => a.Id == undo.Id);
        // The copy has a new id, so it is the default C, already fly down's, that makes Register
        // throw. A clash between defaults is an error in the program, not a refusal to show a
        // player.
        Assert.Throws<InvalidOperationException>(() => KeyBindings.Register(undo with { Id = "build.test_other", Defaults = [InputChord.Of(Key.C)] }));
        // An action added at run time joins the clash check like a built-in one.
        Assert.False(KeyBindings.TryBind(BindingIds.FlyDown, InputChord.Of(Key.F12, ctrl: true), out string? refusal));
        Assert.Equal("Ctrl+F12 is already bound to Undo.", refusal);
    }

    [Theory]
    // what the store holds for Jump, the slot bound, the key, then Jump's keys after (or the refusal)
    [InlineData(null, 1, "J", "Space, J")]
    [InlineData(null, 0, "J", "J")]
    [InlineData("K", 1, "J", "K, J")]
    [InlineData("K", 0, "J", "J")]
    [InlineData("K, L", 0, "J", "J, L")]
    [InlineData("K, L, M", 1, "J", "K, J")]
    [InlineData("K, L", 1, "K", "refused: K is already the other key of Jump.")]
    [InlineData(null, 1, "W", "refused: W is already bound to Move forward.")]
    [InlineData(null, 1, "UpArrow", "refused: Up arrow is already bound to Move forward.")]
    [InlineData(null, 1, "Pad B", "refused: Pad B is a pad button: it goes in the gamepad column.")]
    public void Each_action_has_two_key_slots_and_an_old_one_key_value_is_slot_1(string? stored, int slot, string key, string after)
    {
        // Null means nothing is stored, so Jump starts with its default, Space, alone in slot 0.
        if (stored is not null)
        {
            KeyValueStore.SetString(KeyBindings.StorePrefix + BindingIds.Jump, stored);
        }

        KeyBindings.Reload();
        Assert.True(InputChord.TryParse(key, out var chord), key);
        // Slot 0 replaces the first key and keeps the second: "K, L" becomes "J, L". Slot 1 adds
        // or replaces the second, and a third key in an old value is dropped, so "K, L, M" becomes
        // "K, J".
        bool bound = KeyBindings.TryBindSlot(BindingIds.Jump, slot, chord, out string? refusal);
        string result = bound ? string.Join(", ", KeyBindings.Chords(BindingIds.Jump)) : "refused: " + refusal;
        Assert.Equal(after, result);

        // What was bound is what the next start reads.
        KeyBindings.Reload();
        // After a refusal the reload must give what was there before: the stored text, or Space
        // when nothing was stored.
        Assert.Equal(bound ? after : stored ?? "Space", string.Join(", ", KeyBindings.Chords(BindingIds.Jump)));
    }

    [Fact]
    public void A_key_in_either_slot_of_one_action_is_refused_to_another()
    {
        KeyBindings.Reload();
        Assert.True(KeyBindings.TryBindSlot(BindingIds.Jump, 1, InputChord.Of(Key.J), out _));
        // J sits in Jump's second slot and is asked for Run's first, so the clash check has to
        // look at all keys of an action and not only at the same slot.
        Assert.False(KeyBindings.TryBindSlot(BindingIds.Run, 0, InputChord.Of(Key.J), out string? refusal));
        Assert.Equal("J is already bound to Jump.", refusal);
        Assert.False(KeyBindings.TryBind(BindingIds.Run, InputChord.Of(Key.J), out _));
        Assert.Equal("J", KeyBindings.DescribeSlot(BindingIds.Jump, 1));
        // Run has one key, and an empty slot is described by a dash.
        Assert.Equal("—", KeyBindings.DescribeSlot(BindingIds.Run, 1));
    }

    [Theory]
    [InlineData("K, L", 0, true, "L")]
    [InlineData("K, L", 1, true, "K")]
    [InlineData("K", 0, false, "K")]
    [InlineData("K", 1, true, "K")]
    public void Clearing_a_slot_keeps_one_key_at_least(string stored, int slot, bool cleared, string after)
    {
        KeyValueStore.SetString(KeyBindings.StorePrefix + BindingIds.Jump, stored);
        KeyBindings.Reload();
        // Clearing slot 0 of "K, L" moves L up to the first slot. With K alone, slot 0 is refused
        // because the action would have no key, while clearing the empty slot 1 succeeds and
        // changes nothing.
        Assert.Equal(cleared, KeyBindings.TryClearSlot(BindingIds.Jump, slot, out _));
        Assert.Equal(after, string.Join(", ", KeyBindings.Chords(BindingIds.Jump)));
    }
}
