/*
 * Checks how the movement settings reach the player's controller and what they do to its motion.
 * Each test builds a small block world, applies settings through Set, then holds or releases keys
 * on the headless input and steps the engine. Results are read from the controller's step feel,
 * its input value or the distance travelled.
 */
using System.Numerics;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Player;
using Kiln.Input;

namespace Cragstep.Game.Tests.Edition.Player;

/// <summary>The feel settings a step reads: crisp or smooth move keys, and hold to keep jumping.</summary>
[Collection(EngineCollection.Name)]
public sealed class StepFeelTests
{
    /// <summary>
    /// The floor's top is y = 1 and it runs to z = 60, which leaves room ahead for a second of
    /// running and the glide after it.
    /// </summary>
    private static PlayerWorld World(bool touch = false) =>
        new(t => PlayerWorld.Box(t, new Vector3(-8, 0, -8), new Vector3(8, 1, 60), PlayerWorld.Grass), new Vector3(0.5f, PlayerWorld.StandingY, 0.5f), touch);

    /// <summary>
    /// The value is written before the change is reported, so whatever reacts to the report reads
    /// the new one.
    /// </summary>
    private static void Set(ToggleSetting setting, bool value)
    {
        setting.Value = value;
        GameSettings.Changed(setting);
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(false, true, 3)]
    [InlineData(true, true, 1)]
    public void Holding_jump_jumps_again_on_landing_only_with_the_setting_and_never_in_touch_mode(bool touch, bool hold, int jumps)
    {
        using var world = World(touch);
        Set(GameSettings.HoldToJump, hold);
        world.Land();
        world.Step(5);
        world.Input.Press(Key.Space);
        int takeOffs = 0;
        bool wasGrounded = true;
        for (int frame = 0; frame < 110; frame++)
        {
            world.Step();
            bool grounded = world.Player.Controller.grounded;
            // Counts a take-off only when the ground is lost while moving upward, so a brief loss
            // of contact is no jump. With 0.8 s a jump, they fall at about 0, 0.8 and 1.6 s; a
            // fourth would come after the 2.2 s.
            takeOffs += wasGrounded && !grounded && world.Player.Controller.moveDirection.Y > 0f ? 1 : 0;
            wasGrounded = grounded;
        }

        // 2.2 s of holding: a jump lasts 0.8 s, so three back to back, or the one the press gave.
        Assert.Equal(jumps, takeOffs);
        Assert.Equal(new StepFeel(!touch, hold && !touch), world.Player.Controller.stepFeel);
    }

    [Theory]
    [InlineData(false, 0f, 0.1f)]
    [InlineData(true, 0.5f, 0.9f)]
    public void With_crisp_keys_a_stop_is_a_stop_and_with_smooth_keys_it_glides(bool smooth, float least, float most)
    {
        using var world = World();
        Set(GameSettings.SmoothKeys, smooth);
        world.Land();
        world.Input.Press(Key.W);
        world.Step();
        // After one frame of 0.02 s the smooth input has reached 0.06, while the crisp one is full
        // at once.
        Assert.Equal(smooth ? 0.06f : 1f, world.Player.Controller.inputZ, 3);
        world.Host.StepSeconds(1f);
        world.Input.Release(Key.W);
        // Measured from the moment of release, so only the glide counts and not the run before it.
        float released = world.Position.Z;
        world.Host.StepSeconds(1f);
        Assert.InRange(world.Position.Z - released, least, most);
    }

    [Fact]
    public void Touch_mode_keeps_the_eased_feel_whatever_the_settings_say()
    {
        using var world = World(touch: true);
        // On a keyboard these two values would give crisp keys and repeated jumps, so an eased
        // feel here can only come from touch mode.
        Set(GameSettings.SmoothKeys, false);
        Set(GameSettings.HoldToJump, true);
        world.Step();
        Assert.Equal(StepFeel.Eased, world.Player.Controller.stepFeel);
        Assert.Equal((-60f, 60f, 25f), (world.Player.Look.minimumY, world.Player.Look.maximumY, world.Player.Look.Smooth));
    }
}
