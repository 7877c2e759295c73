/*
 * Checks how the player's controller turns keys and touch controls into speed, jumps, ground
 * contact and landing sounds. Nearly all tests start from Standing, which returns a world whose
 * player has already landed, then press input that stays held while the world is stepped. Results
 * are read from the controller's fields, the player's position and the drained sounds. Many
 * expected numbers are counted in fixed steps of 0.02 s, so they change with the step length as
 * well as with the controller's speeds.
 */
using System.Numerics;
using Cragstep.Game.Tests.Edition.Player;
using Cubeweave;
using Kiln.Input;

namespace Cragstep.Game.Tests.navkit;

[Collection(EngineCollection.Name)]
public sealed class MovementTests
{
    private static readonly Vector3 Start = new(0.5f, PlayerWorld.StandingY, 0.5f);

    /// <summary>A long strip of floor ahead of the start, along +z.</summary>
    private static void Runway(VoxelTerrain t) => PlayerWorld.Box(t, new Vector3(-6, 0, -6), new Vector3(6, 1, 120), PlayerWorld.Grass);

    /// <summary>
    /// Without blocks the floor is the Runway. startY is the height of the capsule's centre, so a
    /// caller that changes the floor or the capsule height must pass a matching value: floor top
    /// plus half the height plus 0.08. The caller owns the world and disposes it.
    /// </summary>
    private static PlayerWorld Standing(bool touch, Action<VoxelTerrain>? blocks = null, Action<Cragstep.Edition.Player.PlayerRig>? tune = null, float startY = PlayerWorld.StandingY)
    {
        var world = new PlayerWorld(blocks ?? Runway, Start with { Y = startY }, touch, tune: tune);
        world.Land();
        world.Step(3);
        return world;
    }

    private static float Horizontal(PlayerWorld world) => world.Player.Controller.HorizontalSpeed();

    [Fact]
    public void Standing_still_pushes_into_the_ground_every_step_and_stays_put()
    {
        using var world = Standing(touch: false);
        var at = world.Position;

        for (int i = 0; i < 100; i++)
        {
            world.Step();
            Assert.True(world.Player.Controller.grounded);
            // The value is -3 - 0.4 = -3.4: a constant downward push plus one step of gravity. It
            // has to be the same on all 100 steps, which shows that gravity does not add up while
            // the player is grounded.
            Assert.Equal((-0.75f * 4f) - (20f * 0.02f), world.Player.Controller.moveDirection.Y, 4);
        }

        Assert.True(Vector3.Distance(at, world.Position) < 1e-4f);
    }

    [Fact]
    public void Holding_the_touch_run_button_builds_the_speed_from_4_33_by_0_03_a_step_to_7_03()
    {
        using var world = Standing(touch: true);
        world.PointerDown(PlayerWorld.Centre(world.Controls.Run));
        // The run button alone already gives full forward input; the stick is not touched in this
        // test.
        Assert.Equal(1f, world.Player.Controller.inputZ);

        for (int step = 1; step <= 110; step++)
        {
            world.Step();
            // The first step gives 4.33 and step 91 reaches 4.3 + 2.73 = 7.03, so the remaining
            // steps up to 110 check that the speed stays at the cap.
            float expected = MathF.Min(4.3f + (0.03f * step), 7.03f);
            Assert.Equal(expected, world.Player.Controller.speed, 2);
            Assert.Equal(expected, Horizontal(world), 2);
        }

        Assert.True(world.Position.Z > 10f);
        Assert.Equal(0.5f, world.Position.X, 3);
    }

    /// <summary>
    /// The touch run button adds its own 1 to the forward input. With the stick fully forward the
    /// input is 2 and the speed 2 * 7.03 = 14.06. Shift adds no input, so on the keyboard it moves
    /// nobody without W.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, 7.03f)]
    [InlineData(true, true, true, false, 14.06f)]
    [InlineData(true, true, false, false, 4f)]
    [InlineData(false, false, true, true, 7.03f)]
    [InlineData(false, false, true, false, 0f)]
    [InlineData(false, false, false, true, 4f)]
    public void Speeds_settle_at_walk_run_and_the_doubled_touch_run(bool touch, bool stickForward, bool run, bool forwardKey, float expected)
    {
        using var world = Standing(touch);
        if (stickForward)
        {
            var centre = PlayerWorld.Centre(world.Controls.Joystick);
            world.PointerDown(centre);
            // A pull of 300 lies far outside the knob's radius of 65, so the stick reads exactly
            // 1.
            world.PointerMove(centre + new Vector2(0f, 300f));
        }

        if (touch && run)
        {
            // The button is pressed directly because the world's pointer may still be holding the
            // stick.
            world.Controls.Run.PointerDown(PlayerWorld.Centre(world.Controls.Run));
        }

        if (!touch && run)
        {
            world.Input.Press(Key.LeftShift);
        }

        if (forwardKey)
        {
            world.Input.Press(Key.W);
        }

        // 2.5 s are 125 steps, more than the 91 that the ramp needs to reach its cap.
        world.Host.StepSeconds(2.5f);

        Assert.Equal(expected, Horizontal(world), 2);
        float expectedZ = touch ? (stickForward ? 1f : 0f) + (run ? 1f : 0f) : (forwardKey ? 1f : 0f);
        Assert.Equal(expectedZ, world.Player.Controller.inputZ, 4);
        // Only the touch button sets runState; a held Shift leaves it at 0 although the player
        // runs.
        Assert.Equal(touch && run ? 1 : 0, world.Player.Controller.runState);
    }

    /// <summary>
    /// With two keys each axis gets 4 * 0.7071 = 2.83, and the length of both together is 2.83 *
    /// 1.41421 = 4, so a diagonal walk is as fast as a straight one.
    /// </summary>
    [Theory]
    [InlineData("W", 1f, 4f)]
    [InlineData("D", 1f, 4f)]
    [InlineData("W D", 0.7071f, 4f * 0.7071f * 1.41421f)]
    [InlineData("S A", 0.7071f, 4f * 0.7071f * 1.41421f)]
    public void Sideways_and_forward_input_together_are_scaled_by_0_7071(string keys, float factor, float speed)
    {
        using var world = Standing(touch: false);
        foreach (string key in keys.Split(' '))
        {
            world.Input.Press(Enum.Parse<Key>(key));
        }

        world.Host.StepSeconds(1f);

        Assert.Equal(factor, world.Player.Controller.inputModifyFactor);
        Assert.Equal(speed, Horizontal(world), 3);
    }

    [Fact]
    public void The_touch_stick_on_the_diagonal_is_scaled_again_by_the_diagonal_factor()
    {
        using var world = Standing(touch: true);
        var centre = PlayerWorld.Centre(world.Controls.Joystick);
        world.PointerDown(centre);
        // The knob is held to its circle, so each axis already reads about 0.7071 and the input
        // has length 1. The diagonal factor then applies on top, which leaves 4 * 0.7071 = 2.83
        // instead of 4.
        world.PointerMove(centre + new Vector2(100f, 100f));
        world.Host.StepSeconds(1f);

        Assert.Equal(0.7071f, world.Player.Controller.inputModifyFactor);
        Assert.Equal(4f * 0.7071f, Horizontal(world), 3);
    }

    [Fact]
    public void Holding_jump_across_a_landing_jumps_once_until_released_for_a_grounded_step()
    {
        using var world = Standing(touch: false);
        var controller = world.Player.Controller;
        int jumps = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                world.Step();
                // A jump is recognised by the step that starts it: the timer is back at 0 and the
                // upward speed is the jump force less one step of gravity. The comparison is
                // exact, so it holds only while the controller computes the same expression with a
                // step of 0.02.
                if (controller.jumpTimer == 0 && controller.moveDirection.Y == controller.jumpForce - (controller.gravity * 0.02f))
                {
                    jumps++;
                }
            }
        }

        world.Input.Press(Key.Space);
        Frames(2);
        Assert.Equal(1, jumps);
        Assert.False(controller.grounded);
        // Sixty steps are 1.2 s, enough to come down again with Space still held. The timer
        // staying at 0 is what keeps the landing from starting another jump.
        Frames(60);
        Assert.True(controller.grounded);
        Assert.Equal(1, jumps);
        Assert.Equal(0, controller.jumpTimer);

        world.Input.Release(Key.Space);
        // The release shows up one step late. The timer still reads 0 after this step, reads 1
        // after the next one although Space is down again, and the second jump starts on the step
        // after that.
        Frames(1);
        Assert.Equal(0, controller.jumpTimer);
        world.Input.Press(Key.Space);
        Frames(1);
        Assert.Equal(1, controller.jumpTimer);
        Frames(1);
        Assert.Equal(2, jumps);

        Assert.Equal(2, world.DrainSounds().Count(s => s == "jump"));
    }

    [Fact]
    public void Jumping_switched_off_never_jumps_and_running_switched_off_still_ramps_while_run_is_held()
    {
        using var world = Standing(touch: false);
        world.Player.Controller.canJump = false;
        world.Player.Controller.canRun = false;
        world.Input.Press(Key.Space).Press(Key.W).Press(Key.LeftShift);
        world.Host.StepSeconds(3f);

        Assert.True(world.Player.Controller.grounded);
        Assert.Equal(PlayerWorld.StandingY, world.Position.Y, 2);

        // The ramp follows the run input even when running is off: only the starting choice is gated.
        Assert.Equal(7.03f, Horizontal(world), 2);
    }

    [Theory]
    [InlineData(false, false, 4f)]
    [InlineData(true, false, 0f)]
    [InlineData(true, true, 7.03f)]
    public void A_ceiling_just_above_the_head_stops_walking_but_not_the_running_ramp(bool roof, bool run, float expected)
    {
        // A taller capsule under a roof three blocks above the floor: it fits, but the head has no room to stand.
        const float height = 2.6f;
        using var world = Standing(
            touch: false,
            blocks: t =>
            {
                Runway(t);
                if (roof)
                {
                    PlayerWorld.Box(t, new Vector3(-6, 4, -6), new Vector3(6, 5, 120));
                }
            },
            tune: p => p.Mover.Height = height,
            startY: 1f + (height * 0.5f) + 0.08f);
        // The capsule's centre starts at 1 + 1.3 + 0.08 = 2.38 and its top at 3.68, below the roof
        // at 4. It fits without touching, so what stops the walk is the CanStand check and not a
        // collision.
        Assert.Equal(!roof, world.Player.Controller.CanStand());

        world.Input.Press(Key.W);
        if (run)
        {
            world.Input.Press(Key.LeftShift);
        }

        float z = world.Position.Z;
        world.Host.StepSeconds(2.5f);

        Assert.Equal(expected, Horizontal(world), 2);
        Assert.Equal(expected == 0f, world.Position.Z - z < 0.01f);
    }

    /// <summary>
    /// A ledge of 0 means flat ground, used for the jump in place. Otherwise the ledge ends at z =
    /// 1, half a block ahead of the start, so holding W soon walks the player off it.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(3, false, 1)]
    [InlineData(0, true, 1)]
    public void The_landing_sound_plays_once_only_after_getting_more_than_two_units_from_the_last_contact(int ledge, bool jumpInPlace, int landings)
    {
        float top = 1f + ledge;
        using var world = Standing(
            touch: false,
            blocks: t =>
            {
                Runway(t);
                if (ledge > 0)
                {
                    PlayerWorld.Box(t, new Vector3(-6, 1, -6), new Vector3(6, top, 1));
                }
            },
            startY: top + 1.08f);
        // The landing made by Standing may have left a sound of its own, which must not be
        // counted.
        world.DrainSounds();

        world.Input.Press(jumpInPlace ? Key.Space : Key.W);
        world.Host.StepSeconds(2f);

        Assert.True(world.Player.Controller.grounded);
        // The floor's top at 1 plus 1.08 gives 2.08, which proves that the player really came down
        // from the ledge.
        Assert.Equal(2.08f, world.Position.Y, 2);
        Assert.Equal(landings, world.DrainSounds().Count(s => s == "land"));
    }

    [Fact]
    public void The_surface_tag_is_the_tag_of_the_ground_touched_last()
    {
        using var world = new PlayerWorld(Runway, Start, touch: false);
        // Before the first contact there is no ground to take a tag from, so the result is null.
        Assert.Null(world.Player.Controller.SurfaceTag());
        world.Land();
        Assert.Equal("Untagged", world.Player.Controller.SurfaceTag());
    }
}
