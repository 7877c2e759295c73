/*
 * Checks how look input, fast turns, walking and landing move the player's view, with a real
 * player standing in a small block world. Each test builds a PlayerWorld, usually lets the player
 * land, feeds mouse, touch or key input, steps the engine and reads the angles back. Yaw is read
 * from the player's transform and pitch from the head, while bob, spring and tilt show on the
 * camera below. Frame rates are varied through the step length, so results expected to be
 * independent of it are checked at several rates.
 */
using System.Numerics;
using Cragstep.Game.Tests.Edition.Player;
using Kiln;
using Kiln.Input;
using Kiln.Rendering;
using navkit;

namespace Cragstep.Game.Tests.navkit;

[Collection(EngineCollection.Name)]
public sealed class CameraLookTests
{
    private static readonly Vector3 Start = new(0.5f, PlayerWorld.StandingY, 0.5f);

    /// <summary>
    /// Builds a grass floor that reaches much further along +Z than the other ways, leaving room to
    /// walk forward. The default step is 0.02 s, or 50 steps a second; a greater startY makes the
    /// player fall first.
    /// </summary>
    private static PlayerWorld World(bool touch = false, float frameDelta = 0.02f, float startY = PlayerWorld.StandingY) =>
        new(t => PlayerWorld.Box(t, new Vector3(-8, 0, -8), new Vector3(8, 1, 40), PlayerWorld.Grass), Start with { Y = startY }, touch, frameDelta);

    /// <summary>
    /// Engine angles are read in the range 0 to 360, so a small negative turn comes back large: 356
    /// becomes -4, while 180 stays 180. Without this, comparisons around zero would fail.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void The_camera_of_the_player_is_the_main_camera()
    {
        using var world = World();
        Assert.Same(world.Player.Camera, Camera.Main);
        Assert.Equal("MainCamera", world.Player.Camera.Tag);
    }

    /// <summary>
    /// The scale is 0.2 degrees per pixel for mouse and touch alike: 50 px gives 10 degrees and -40
    /// px gives -8, whatever the frame rate.
    /// </summary>
    [Theory]
    [InlineData(false, 50f, 0f, 60)]
    [InlineData(false, -30f, 20f, 30)]
    [InlineData(false, 12f, -40f, 144)]
    [InlineData(true, 50f, 0f, 60)]
    [InlineData(true, -30f, 25f, 30)]
    [InlineData(true, 40f, -35f, 144)]
    public void Each_pixel_of_look_turns_the_view_by_a_fifth_of_a_degree_once_the_smoothing_has_settled(bool touch, float dx, float dy, int fps)
    {
        using var world = World(touch, 1f / fps);
        world.Land();
        if (touch)
        {
            var at = new Vector2(1000f, 300f);
            world.PointerDown(at);
            world.PointerMove(at + new Vector2(dx, dy));
        }
        else
        {
            world.Input.PointerDelta = new Vector2(dx, dy);
            world.Step();
        }

        // Smoothing spreads a move over later frames, so two seconds pass before the total is
        // compared.
        world.Host.StepSeconds(2f);

        Assert.Equal(dx * 0.2f, Signed(world.Player.Player.Transform.EulerAngles.Y), 2);
        // rotationY counts upward looks as positive, while a positive X angle on the head looks
        // down; 20 px therefore gives rotationY 4 and a head angle of -4.
        Assert.Equal(dy * 0.2f, world.Player.Look.rotationY, 2);
        Assert.Equal(-dy * 0.2f, Signed(world.Player.Head.LocalEulerAngles.X), 2);
    }

    /// <summary>
    /// The moves ask for far more than the limit allows. With the mouse 1000 px would be 200
    /// degrees; in touch mode the two drags add up to 500 px, or 100 degrees.
    /// </summary>
    [Theory]
    [InlineData(false, 1000f, 89f)]
    [InlineData(false, -1000f, -89f)]
    [InlineData(true, 1000f, 60f)]
    [InlineData(true, -1000f, -60f)]
    public void The_pitch_stops_at_89_degrees_with_a_mouse_and_60_in_touch_mode_and_a_reset_levels_the_head(bool touch, float dy, float limit)
    {
        using var world = World(touch);
        world.Land();
        if (touch)
        {
            var at = new Vector2(1000f, 360f);
            world.PointerDown(at);
            world.PointerMove(at + new Vector2(25f, dy / 4f));
            world.PointerMove(at + new Vector2(25f, dy / 2f));
        }
        else
        {
            world.Input.PointerDelta = new Vector2(25f, dy);
            world.Step();
        }

        world.Host.StepSeconds(3f);

        // Compared without a tolerance, because the pitch is expected to be held at the limit
        // itself, not merely near it.
        Assert.Equal(limit, world.Player.Look.rotationY);
        Assert.Equal(-limit, Signed(world.Player.Head.LocalEulerAngles.X), 3);
        // The 25 px sideways gave a yaw of about 5 degrees, so the check after the reset can tell
        // a yaw that was kept from one that was cleared.
        float yaw = world.Player.Player.Transform.EulerAngles.Y;

        world.Player.Look.Reset();
        world.Step();
        Assert.Equal(0f, Signed(world.Player.Head.LocalEulerAngles.X), 3);
        Assert.Equal(yaw, world.Player.Player.Transform.EulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(60f, 60f)]
    [InlineData(75f, 75f)]
    [InlineData(89f, 89f)]
    public void The_mouse_pitch_setting_sets_how_far_the_view_goes(float setting, float limit)
    {
        using var world = World();
        // The setting changes after the player exists and is announced through Changed, so this
        // also covers a running player picking up a new limit. The move of -2000 px asks for -400
        // degrees, beyond each limit tried.
        Cragstep.Edition.Menus.GameSettings.PitchLimit.Value = setting;
        Cragstep.Edition.Menus.GameSettings.Changed(Cragstep.Edition.Menus.GameSettings.PitchLimit);
        world.Land();
        world.Input.PointerDelta = new Vector2(0f, -2000f);
        world.Step();
        world.Host.StepSeconds(1f);
        Assert.Equal(-limit, world.Player.Look.rotationY);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(30)]
    public void With_smoothing_off_a_mouse_move_turns_the_view_in_its_own_frame_and_with_it_on_over_the_next(int fps)
    {
        // Each value gets a fresh world, so the second pass starts from a yaw of zero and the
        // angles need no offset.
        foreach (bool smoothing in new[] { false, true })
        {
            using var world = World(frameDelta: 1f / fps);
            Cragstep.Edition.Menus.GameSettings.LookSmoothing.Value = smoothing;
            Cragstep.Edition.Menus.GameSettings.Changed(Cragstep.Edition.Menus.GameSettings.LookSmoothing);
            world.Land();
            world.Step();
            world.Input.PointerDelta = new Vector2(50f, 0f);
            world.Step();
            // Read before more time passes: this is the share of the turn made in the frame of the
            // move. The pointer delta is then zeroed so that the following second adds no new
            // input.
            float inItsFrame = Signed(world.Player.Player.Transform.EulerAngles.Y);
            world.Input.PointerDelta = Vector2.Zero;
            world.Host.StepSeconds(1f);
            float inTheEnd = Signed(world.Player.Player.Transform.EulerAngles.Y);

            // 50 px at the default 0.2° per pixel is 10°, all of it in the move's frame without smoothing.
            Assert.Equal(10f, inTheEnd, 2);
            if (smoothing)
            {
                // The bounds are wide because the share turned in the first frame depends on the
                // frame rate; it must be more than nothing and less than the full 10 degrees.
                Assert.InRange(inItsFrame, 0.5f, 9f);
            }
            else
            {
                Assert.Equal(10f, inItsFrame, 3);
            }
        }
    }

    /// <summary>
    /// The 80 px would turn the view by 16 degrees on both axes if they were taken in.
    /// </summary>
    [Fact]
    public void Without_control_the_view_ignores_look_input()
    {
        using var world = World();
        world.Land();
        world.Player.Controller.canControl = false;
        world.Input.PointerDelta = new Vector2(80f, 80f);
        world.Host.StepSeconds(1f);
        Assert.Equal(0f, Signed(world.Player.Player.Transform.EulerAngles.Y), 4);
        Assert.Equal(0f, world.Player.Look.rotationY);
    }

    /// <summary>
    /// The head is put at 0 and closes 45% of the gap to its resting height of 0.75 in one 0.02 s
    /// step, which gives 0.3375; after a second it has arrived.
    /// </summary>
    [Fact]
    public void The_head_settles_a_quarter_below_the_top_of_the_capsule()
    {
        using var world = World();
        world.Player.Head.LocalPosition = new Vector3(0f, 0f, 0f);
        world.Step();
        Assert.Equal(0.75f * 0.45f, world.Player.Head.LocalPosition.Y, 4);
        world.Host.StepSeconds(1f);
        Assert.Equal(0.75f, world.Player.Head.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The fade loses a share equal to the step time in each step, so at 0.02 s the factor is 1 -
    /// 0.02 = 0.98.
    /// </summary>
    [Fact]
    public void Standing_still_fades_the_bob_by_the_step_time_each_step_and_the_camera_comes_to_rest()
    {
        using var world = World();
        var look = world.Player.Look;
        world.Land();
        world.Input.Press(Key.W);
        world.Host.StepSeconds(2f);
        Assert.True(look.headBobFade > 0.8f);

        world.Input.Release(Key.W);
        // Lets the player come to a stop after the key is released, since the exact factor is
        // expected only while standing still.
        world.Host.StepSeconds(0.6f);
        for (int i = 0; i < 50; i++)
        {
            float before = look.headBobFade;
            world.Step();
            Assert.Equal(before * 0.98f, look.headBobFade, 6);
        }

        // Sideways sway is not faded out: xPos keeps its value, and the camera rests beside its
        // original X by that amount. The height does return, as 8 s are 400 steps and 0.98 to the
        // power 400 is about 0.0003.
        float sway = look.xPos;
        world.Host.StepSeconds(8f);
        var camera = world.Player.Camera.Transform;
        Assert.True(look.headBobFade < 0.01f);
        Assert.Equal(look.originalLocalPos.Y, camera.LocalPosition.Y, 2);
        Assert.Equal(sway, look.xPos);
        Assert.Equal(look.originalLocalPos.X + sway, camera.LocalPosition.X, 5);
    }

    /// <summary>
    /// The fall from height 6 and the spring's return both have to fit into 300 steps of 0.02 s, or
    /// 6 s.
    /// </summary>
    [Fact]
    public void A_landing_dips_and_tilts_the_camera_within_the_spring_limits_and_the_spring_comes_to_rest()
    {
        using var world = World(startY: 6f);
        var look = world.Player.Look;
        float lowest = 0f, maxTilt = 0f;
        bool landed = false;
        int restFrame = -1;
        for (int frame = 0; frame < 300; frame++)
        {
            world.Step();
            landed |= world.Player.Controller.grounded;
            lowest = MathF.Min(lowest, look.springPos);
            maxTilt = MathF.Max(maxTilt, Signed(world.Player.Camera.Transform.LocalEulerAngles.X));
            Assert.InRange(look.springPos, -0.3f, 0.3f);
            // Requiring a landing first keeps a spring that is still at zero during the fall from
            // counting as rest. The test for restFrame below zero keeps the first such frame.
            if (landed && look.springPos == 0f && look.springVelocity == 0f && restFrame < 0)
            {
                restFrame = frame;
            }
        }

        Assert.True(landed);
        Assert.InRange(lowest, -0.3f, -0.1f);
        // The upper bound is the 3 degree limit plus a little for rounding in the conversion to
        // angles.
        Assert.InRange(maxTilt, 1f, 3.001f);
        Assert.InRange(restFrame, 1, 200);
        Assert.Equal(0f, look.springPos);
        Assert.Equal(0f, look.springVelocity);
        Assert.Equal(0f, Signed(world.Player.Camera.Transform.LocalEulerAngles.X), 4);
    }

    /// <summary>
    /// Half a turn in 0.3 to 0.36 s is a speed of 500 to 600 degrees a second. At 30 frames a
    /// second only 9 or 10 frames fit the range.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_fast_turn_turns_half_round_in_about_a_third_of_a_second(int fps)
    {
        using var world = World(frameDelta: 1f / fps);
        world.Land();
        var player = world.Player.Player.Transform;
        var target = MathX.Euler(0f, 180f, 0f);

        world.Input.Press(Key.Q);
        int frames = world.Host.StepUntil(() => MathX.Angle(player.Rotation, target) < 0.01f, 200, "the turn to finish");

        Assert.InRange(frames / (float)fps, 0.3f, 0.36f);
        // Q is still held during these steps, so a turn flag that is clear afterwards also shows
        // that holding the key does not start another turn.
        world.Step(2);
        Assert.False(FP_FastTurn.turn);
        Assert.Equal(180f, player.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_second_press_during_a_turn_aims_half_round_from_where_the_turn_has_got_to()
    {
        using var world = World(frameDelta: 0.02f);
        world.Land();
        var player = world.Player.Player.Transform;
        world.Input.Press(Key.E);
        world.Step(5);
        float partial = MathF.Abs(Signed(player.EulerAngles.Y));
        Assert.InRange(partial, 40f, 60f);

        world.Input.Release(Key.E);
        // The key must be seen as up for a step, or the second press would be no new press. The
        // turn goes on during that step, so the starting angle is read after it, not taken from
        // the earlier partial turn.
        world.Step();
        float from = Signed(player.EulerAngles.Y);
        world.Input.Press(Key.E);
        world.Step();
        world.Host.StepSeconds(1f);

        Assert.False(FP_FastTurn.turn);
        // The goal is half a turn from the angle at the second press, not from the start: from -60
        // it is 120, and from 60 it is 240.
        Assert.Equal(MathX.Wrap360(from + 180f), player.EulerAngles.Y, 1);
    }

    /// <summary>
    /// Goes through the pointer and the button's place on screen rather than the key, and expects
    /// the same half turn.
    /// </summary>
    [Fact]
    public void The_on_screen_turn_buttons_turn_the_player()
    {
        using var world = World(touch: true);
        world.Land();
        world.PointerDown(PlayerWorld.Centre(world.Controls.TurnLeft));
        world.PointerUp();
        world.Host.StepSeconds(1f);
        Assert.Equal(180f, world.Player.Player.Transform.EulerAngles.Y, 1);
    }
}
