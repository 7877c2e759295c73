/*
 * Checks when the card of keys appears, what it lists and when it goes. The first test loads a
 * level with its conditions set beforehand and looks at the card straight after the load; the
 * second goes through the pause menu of a running level. Both find the card under the play scene's
 * canvas, where it exists even while hidden.
 */
using Cragstep.Edition.Input;
using Cragstep.Edition.Player;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Kiln.Input;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Player;

/// <summary>The card of the keys: once on the first play of level 1 with a keyboard, and from the pause menu.</summary>
[Collection(EngineCollection.Name)]
public sealed class ControlsCardTests
{
    /// <summary>
    /// Inactive objects are searched too, because the tests also need the card when it is not
    /// showing.
    /// </summary>
    private static ControlsCard Card(PlayScene play) => play.Canvas.SceneObject.GetComponentInChildren<ControlsCard>(includeInactive: true)!;

    /// <summary>
    /// Only the first row meets every condition: level 1, no touch, not seen before. Each other row
    /// changes one of them, and that alone must keep the card away.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, true)]
    [InlineData(1, false, true, false)]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, false, false)]
    public void The_first_play_of_level_1_on_a_keyboard_shows_the_card_once(int number, bool touch, bool seenBefore, bool shown)
    {
        var level = new LevelInfo { Id = "c" + number, Number = number, File = TestLevels.Map() };
        using var play = new PlayScene(level, touch: touch, beforeLoad: () =>
        {
            if (seenBefore)
            {
                KeyValueStore.SetString(ControlsCard.SeenKey, "1");
            }
        });
        var card = Card(play);
        Assert.Equal(shown, card.SceneObject.ActiveSelf);
        if (shown)
        {
            // The mark is already stored while the card is up, so leaving the level early does not
            // bring the card back.
            Assert.True(KeyValueStore.HasKey(ControlsCard.SeenKey), "The card must not show on the next first play.");
            play.Script.Host.StepSeconds(ControlsCard.FirstPlaySeconds + 0.5f);
            Assert.False(card.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_pause_menu_opens_the_card_with_the_keys_bound_now_and_play_closes_it()
    {
        using var play = new PlayScene(new LevelInfo { Id = "c3", Number = 3, File = TestLevels.Map() }, touch: false).Loaded();
        var s = play.Script;
        // Rebound before the card opens, so its Jump row must read J and not the default Space.
        Assert.True(KeyBindings.TryBindSlot(BindingIds.Jump, 0, InputChord.Of(Key.J), out _));
        s.Host.Input.Press(Key.Escape);
        s.Frames();
        s.Host.Input.Release(Key.Escape);
        s.Frames(5);
        Assert.Equal(LevelUiState.Pause, play.Controller.State);
        var button = play.Canvas.SceneObject.GetComponentsInChildren<Kiln.UI.Button>().Single(b => b.Name == "ControlsButton");
        var card = Card(play);
        s.Tap(button);
        s.Check("the card is up and lists the keys as bound", () =>
        {
            Assert.True(card.SceneObject.ActiveInHierarchy);
            Assert.Equal(
                [("Move", "W A S D"), ("Run", "Left Shift"), ("Jump", "J"), ("Back to checkpoint", "R"), ("Restart level", "Backspace"), ("Pause menu", "Esc")],
                card.Rows.Select(r => (r.Name.Text, r.Keys.Text)));
        });
        // Play is resumed by setting the state directly, so the card has to follow the state and
        // not a particular button.
        play.Controller.State = LevelUiState.GamePlay;
        s.Frames(2);
        s.Check("back in play the card is gone", () => Assert.False(card.SceneObject.ActiveSelf));
    }
}
