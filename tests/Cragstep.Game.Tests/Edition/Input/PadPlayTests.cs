/*
 * Checks the gamepad from the raw stick and trigger values to the movement they cause. Apart from
 * the dead zone test, which calls PadControls directly, each test loads level 1 through the Level1
 * helper, sets fields or presses buttons on the host's pad, steps the scene and then looks at the
 * player, its camera or the restart button. Pad state stays as it was set from step to step, so a
 * button or stick must be released where the next part of a test needs it at rest.
 */
using System.Numerics;
using Cragstep.Edition.Input;
using Cragstep.Edition.Menus;
using Cragstep.Game.Tests.Level;
using Kiln.Input;
using Kiln.Storage;
using navkit;

namespace Cragstep.Game.Tests.Edition.Input;

/// <summary>The gamepad in play: through the snapshot into the real player on level 1.</summary>
[Collection(EngineCollection.Name)]
public sealed class PadPlayTests
{
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.9f, 0.9f, 1f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void The_move_dead_zone_drops_drift_and_rescales_the_rest(float x, float y, float length)
    {
        // The rows fit (length - 0.2) / 0.8: 0.6 gives 0.5, so movement starts from zero at the
        // edge of the zone instead of with a jump. The diagonal of 0.9 and 0.9 is longer than 1
        // and is capped at 1, and NaN counts as no tilt.
        var move = PadControls.DeadZone(new Vector2(x, y), PadSettings.DefaultMoveDeadZone);
        Assert.Equal(length, move.Length(), 3);
        // Rescaling may change the length but not the direction; a zero vector has no direction to
        // compare.
        if (length > 0)
        {
            Assert.Equal(MathF.Atan2(y, x), MathF.Atan2(move.Y, move.X), 3);
        }
    }

    /// <summary>
    /// Loads the level, waits until the player can move and stands on the floor, and only then
    /// connects the pad. The caller owns the returned scene and disposes it.
    /// </summary>
    private static (PlayScene Play, PadState Pad) Level1()
    {
        var play = new PlayScene(null, touch: false, levelId: "01").Loaded();

        // The player hangs at the start pose until the run may start, then settles onto the floor.
        play.Script.Host.StepUntil(() => play.Movement.Enabled && play.Movement.grounded, 60, "the player to stand on the start");
        var pad = play.Script.Host.Input.Pad;
        pad.Connected = true;
        return (play, pad);
    }

    [Fact]
    public void A_drifting_stick_stands_still_a_tilted_one_walks_and_the_trigger_runs_faster()
    {
        var (play, pad) = Level1();
        using var _ = play;
        var host = play.Script.Host;

        // A run begins at the start pose itself, a little above the floor: the player lands first.
        host.StepSeconds(0.2f);
        var start = play.Player.Transform.Position;
        // About 0.19 long, just inside the dead zone of 0.2, although both axes are off centre.
        pad.LeftStick = new Vector2(0.12f, 0.15f);
        host.StepSeconds(1f);
        Assert.True(Vector3.Distance(start, play.Player.Transform.Position) < 0.01f, "Drift inside the dead zone moved the player.");

        pad.LeftStick = new Vector2(0f, 1f);
        host.StepSeconds(1f);
        // The first second is for getting up to speed; the distance is measured over the half
        // second after it and divided by 0.5 to give blocks per second.
        var walked = play.Player.Transform.Position;
        host.StepSeconds(0.5f);
        float walking = Vector3.Distance(walked, play.Player.Transform.Position) / 0.5f;

        // The stick is still fully forward, so the trigger is the only difference between the two
        // measurements.
        pad.RightTrigger = 1f;
        host.StepSeconds(1.5f);
        var ran = play.Player.Transform.Position;
        host.StepSeconds(0.5f);
        float running = Vector3.Distance(ran, play.Player.Transform.Position) / 0.5f;
        Assert.True(walking > 3f, $"Walking with the stick forward went {walking:0.00} blocks a second.");
        Assert.True(running > walking * 1.2f, $"Running ({running:0.00}/s) was not faster than walking ({walking:0.00}/s).");
    }

    [Fact]
    public void A_jumps()
    {
        var (play, pad) = Level1();
        using var _ = play;
        pad.Press(PadButton.A);
        // Leaving the floor is not enough, since a fall does that too; the upward movement is what
        // makes it a jump.
        play.Script.Host.StepUntil(() => !play.Movement.grounded && play.Movement.moveDirection.Y > 0f, 30, "the jump to take off");
    }

    [Fact]
    public void A_rebound_pad_button_jumps_and_the_old_one_no_longer_does()
    {
        var (play, pad) = Level1();
        using var _ = play;
        var host = play.Script.Host;
        Assert.True(KeyBindings.TryBind(BindingIds.Jump, InputChord.OfPad(PadButton.Y), out string? refusal), refusal);
        Assert.Equal("Pad Y", KeyValueStore.GetString("pad_bindings.play.jump"));
        // Only the pad column has changed: the keyboard still jumps with Space.
        Assert.Equal([InputChord.Of(Key.Space)], KeyBindings.Chords(BindingIds.Jump));

        pad.Press(PadButton.A);
        host.StepSeconds(0.5f);
        Assert.True(play.Movement.grounded, "A still jumped after jump was bound to Y.");
        // A goes up before Y goes down, so the jump that follows can only come from Y.
        pad.Release(PadButton.A);

        pad.Press(PadButton.Y);
        host.StepUntil(() => !play.Movement.grounded && play.Movement.moveDirection.Y > 0f, 30, "the jump on Y to take off");
    }

    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, -1f, 1.5f)]
    public void The_right_stick_turns_at_the_pads_own_sensitivity_and_up_looks_up_unless_inverted(bool invert, float pitchSign, float sensitivity)
    {
        var (play, pad) = Level1();
        using var _ = play;
        GameSettings.PadInvertLook.Value = invert;
        // Setting Value alone is not the whole change; Changed is called after it for each setting
        // before the stick is moved.
        GameSettings.Changed(GameSettings.PadInvertLook);
        GameSettings.PadLookSensitivity.Value = sensitivity;
        GameSettings.Changed(GameSettings.PadLookSensitivity);
        var look = play.Player.GetComponent<FP_CameraLook>()!;
        float yaw = play.Player.Transform.EulerAngles.Y;
        pad.RightStick = new Vector2(1f, 0f);
        play.Script.Host.StepSeconds(0.5f);
        // Adding 360 before the remainder keeps a turn past north positive: from 350 to 20 degrees
        // gives 30 and not -330.
        float turned = ((play.Player.Transform.EulerAngles.Y - yaw + 360f) % 360f);
        // Half a second at full tilt, so the angle is half the degrees per second times the
        // sensitivity, compared to the nearest whole degree.
        Assert.Equal(PadSettings.LookDegreesPerSecond * 0.5f * sensitivity, turned, 0);

        pad.RightStick = new Vector2(0f, 0.5f);
        play.Script.Host.StepSeconds(0.1f);
        // Only the sign counts: positive is looking up, and inverting the stick makes the same
        // push look down.
        Assert.Equal(pitchSign, MathF.Sign(look.rotationY));
    }

    [Fact]
    public void The_bumpers_turn_fast_and_Back_runs_the_restart_buttons_handler()
    {
        var (play, pad) = Level1();
        using var _ = play;
        var host = play.Script.Host;
        float yaw = play.Player.Transform.EulerAngles.Y;
        pad.Press(PadButton.RightBumper);
        host.StepSeconds(1f);
        pad.Release(PadButton.RightBumper);
        // The formula brings the difference into the range from -180 up to 180, and Abs is needed
        // because a half turn lies on its edge: 179.98 stays as it is, while 180.02 becomes
        // -179.98.
        Assert.Equal(180f, MathF.Abs(((play.Player.Transform.EulerAngles.Y - yaw + 540f) % 360f) - 180f), 1);

        int restarts = 0;
        // Counting on the button's own OnClick shows that Back goes through the same handler as a
        // click, and one step must give exactly one call.
        play.Canvas.RestartButton!.OnClick.AddListener(() => restarts++);
        pad.Press(PadButton.Back);
        host.Step();
        Assert.Equal(1, restarts);
    }
}
