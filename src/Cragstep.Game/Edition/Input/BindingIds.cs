/*
 * Holds the ids by which code asks for an action, and builds the actions those ids belong to, with
 * their default keys, mouse buttons and pad buttons. BuiltIn goes through the same steps once for
 * play and once for building: shared actions get their id from the context's prefix, the others
 * use the constants directly. Each constant here must match the id of one yielded action, or a
 * lookup by it finds nothing.
 */
using Kiln.Input;

namespace Cragstep.Edition.Input;

/// <summary>The ids of the built-in actions and their defaults: the keys the game has always used.</summary>
public static class BindingIds
{
    /// <summary>
    /// The movement, turn and pause ids are spelled a second time in BuiltIn, as prefix plus
    /// ending, so a change to one of them must be made in both places.
    /// </summary>
    public const string MoveForward = "play.move_forward";
    public const string MoveBack = "play.move_back";
    public const string MoveLeft = "play.move_left";
    public const string MoveRight = "play.move_right";
    public const string Run = "play.run";
    public const string Jump = "play.jump";
    public const string TurnLeft = "play.turn_left";
    public const string TurnRight = "play.turn_right";
    public const string Pause = "play.pause";
    public const string Restart = "play.restart";
    public const string BackToCheckpoint = "play.back_to_checkpoint";

    /// <summary>
    /// Flying in the four level directions shares the "move_" endings of walking, because one line
    /// in BuiltIn yields both; only up and down have "fly_" ids.
    /// </summary>
    public const string FlyForward = "build.move_forward";
    public const string FlyBack = "build.move_back";
    public const string FlyLeft = "build.move_left";
    public const string FlyRight = "build.move_right";
    public const string FlyUp = "build.fly_up";
    public const string FlyDown = "build.fly_down";
    public const string Place = "build.place";
    public const string Break = "build.break";
    public const string NextBlock = "build.next_block";
    public const string PreviousBlock = "build.previous_block";
    public const string BuildTurnLeft = "build.turn_left";
    public const string BuildTurnRight = "build.turn_right";
    public const string BuildPause = "build.pause";

    /// <summary>
    /// Runs lazily and makes new records on each enumeration: 11 play actions first, then 13 for
    /// building.
    /// </summary>
    internal static IEnumerable<BindingAction> BuiltIn()
    {
        const BindingContext play = BindingContext.Play;
        const BindingContext build = BindingContext.Building;
        foreach (var (prefix, context) in new[] { ("play", play), ("build", build) })
        {
            // With the prefix "build" this id becomes "build.move_forward", which is FlyForward. W
            // and the up arrow are alternatives, and the last argument is the key the movement
            // code reads, whichever key is bound. The four directions have no pad buttons, since
            // the left stick is read as axes.
            yield return new($"{prefix}.move_forward", "Move forward", context, [InputChord.Of(Key.W), InputChord.Of(Key.UpArrow)], Key.W);
            yield return new($"{prefix}.move_back", "Move back", context, [InputChord.Of(Key.S), InputChord.Of(Key.DownArrow)], Key.S);
            yield return new($"{prefix}.move_left", "Move left", context, [InputChord.Of(Key.A), InputChord.Of(Key.LeftArrow)], Key.A);
            yield return new($"{prefix}.move_right", "Move right", context, [InputChord.Of(Key.D), InputChord.Of(Key.RightArrow)], Key.D);
            if (context == play)
            {
                yield return new(Run, "Run", play, [InputChord.Of(Key.LeftShift)], Key.LeftShift) { PadDefaults = [Pad(PadButton.RightTrigger), Pad(PadButton.X)] };
                yield return new(Jump, "Jump", play, [InputChord.Of(Key.Space)], Key.Space) { PadDefaults = [Pad(PadButton.A)] };
            }
            else
            {
                // No ReadAs key here or in the other building-only actions: DesktopPlayerInput and
                // BuildLevelDesktopKeys ask KeyBindings for them by id.
                yield return new(FlyUp, "Fly up", build, [InputChord.Of(Key.Space)]) { PadDefaults = [Pad(PadButton.A)] };

                // C alone, so that Left Ctrl stays free as the modifier of the builder's Ctrl shortcuts.
                yield return new(FlyDown, "Fly down", build, [InputChord.Of(Key.C)]) { PadDefaults = [Pad(PadButton.B)] };
                // Place and Break on the mouse count only while the cursor is captured, so
                // clicking an on-screen control with a free cursor does not edit the level.
                yield return new(Place, "Place a block", build, [InputChord.Of(MouseButton.Right)]) { PadDefaults = [Pad(PadButton.RightTrigger)] };
                yield return new(Break, "Break a block", build, [InputChord.Of(MouseButton.Left)]) { PadDefaults = [Pad(PadButton.LeftTrigger)] };
                // A notch away from the player is +1 and steps forward through the palette; the −1
                // below steps back.
                yield return new(NextBlock, "Next block", build, [InputChord.OfWheel(1)]) { PadDefaults = [Pad(PadButton.RightBumper)] };
                yield return new(PreviousBlock, "Previous block", build, [InputChord.OfWheel(-1)]) { PadDefaults = [Pad(PadButton.LeftBumper)] };
            }

            // In building the bumpers step through the blocks, so only play turns fast with them.
            bool inPlay = context == play;
            // Q and E can serve both contexts because a key need only be unique within one.
            yield return new($"{prefix}.turn_left", "Fast turn left", context, [InputChord.Of(Key.Q)], Key.Q) { PadDefaults = inPlay ? [Pad(PadButton.LeftBumper)] : [] };
            yield return new($"{prefix}.turn_right", "Fast turn right", context, [InputChord.Of(Key.E)], Key.E) { PadDefaults = inPlay ? [Pad(PadButton.RightBumper)] : [] };
            yield return new($"{prefix}.pause", "Pause menu", context, [InputChord.Of(Key.Escape)]) { PadDefaults = [Pad(PadButton.Start)] };
            if (inPlay)
            {
                // R goes back to the last checkpoint (the start when none); the whole level again is Backspace,
                // since Shift is the run key and so no Shift combination. The pad's Back is the checkpoint, as before.
                yield return new(BackToCheckpoint, "Back to checkpoint", play, [InputChord.Of(Key.R)]) { PadDefaults = [Pad(PadButton.Back)] };
                // Has no pad button by default, so PadDefaults stays empty.
                yield return new(Restart, "Restart level", play, [InputChord.Of(Key.Backspace)]);
            }
        }

        static InputChord Pad(PadButton button) => InputChord.OfPad(button);
    }
}
