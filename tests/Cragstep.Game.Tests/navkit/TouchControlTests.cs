/*
 * Checks the on-screen controls and the input they hand to the player: the joystick, the look pad,
 * the press buttons and the arrow buttons. A test presses and moves the world's single pointer, or
 * calls PointerDown on a button when several must be held, then reads the value through the
 * player's input or the control itself. Some results are there at once and others only after a
 * step, such as opacity after a press and the vertical input. The order of pointer calls, steps
 * and asserts is therefore part of what is tested.
 */
using System.Numerics;
using Cragstep.Game.Tests.Edition.Player;
using navkit;

namespace Cragstep.Game.Tests.navkit;

[Collection(EngineCollection.Name)]
public sealed class TouchControlTests
{
    private static readonly Vector3 Start = new(0.5f, PlayerWorld.StandingY, 0.5f);

    private static PlayerWorld TouchWorld(float frameDelta = 0.02f) => new(t => PlayerWorld.Floor(t, 4), Start, touch: true, frameDelta: frameDelta);

    /// <summary>
    /// Offsets inside the circle are divided by the radius: (-26, 39) has length 46.87 and gives
    /// -26 / 65 = -0.4 and 39 / 65 = 0.6. Longer ones are cut to 65 first, so (130, 0) gives 1. The
    /// pointer's vertical offset becomes Z and Y stays 0.
    /// </summary>
    [Theory]
    [InlineData(130f, 0f, 65f, 1f, 0f)]
    [InlineData(0f, 32.5f, 32.5f, 0f, 0.5f)]
    [InlineData(-26f, 39f, 46.87f, -0.4f, 0.6f)]
    [InlineData(-100f, -100f, 65f, -0.70711f, -0.70711f)]
    [InlineData(2f, 6f, 6.32f, 0.03077f, 0.09231f)]
    public void The_knob_follows_the_pointer_within_65_units_and_gives_its_offset_over_the_radius(float dx, float dy, float knob, float x, float z)
    {
        using var world = TouchWorld();
        var joystick = world.Controls.Joystick;
        var centre = PlayerWorld.Centre(joystick);

        world.PointerDown(centre);
        world.PointerMove(centre + new Vector2(dx, dy));

        Assert.True(joystick.IsPressed());
        Assert.Equal(knob, joystick.stick!.AnchoredPosition.Length(), 2);
        var move = world.Player.Input.MoveInput();
        Assert.Equal(x, move.X, 4);
        Assert.Equal(0f, move.Y);
        Assert.Equal(z, move.Z, 4);
    }

    [Fact]
    public void A_released_knob_slides_back_by_fifteen_times_the_step_of_its_offset_and_the_input_falls_with_it()
    {
        using var world = TouchWorld();
        var joystick = world.Controls.Joystick;
        var centre = PlayerWorld.Centre(joystick);
        world.PointerDown(centre);
        world.PointerMove(centre + new Vector2(0f, 200f));

        world.PointerUp();
        Assert.False(joystick.IsPressed());
        // Letting go does not reset the input; it still reads the full 1 until the next step.
        Assert.Equal(1f, world.Player.Input.MoveInput().Z, 5);

        float expected = 1f;
        for (int step = 1; step <= 6; step++)
        {
            world.Step();
            // Each step keeps 1 - 0.3 = 0.7 of the offset, so the input falls to 0.7, 0.49, 0.343
            // and is about 0.12 after six steps.
            expected *= 1f - (15f * 0.02f);
            Assert.Equal(expected, world.Player.Input.MoveInput().Z, 5);
        }

        world.Host.StepSeconds(4f);
        // The flag has to drop once the knob is home, or the slide would go on for ever on a value
        // that only gets closer to zero.
        Assert.False(joystick._returnHandle);
        Assert.True(world.Player.Input.MoveInput().Length() < 1e-6f);
    }

    [Fact]
    public void A_disabled_joystick_is_transparent_and_ignores_touches_from_the_next_fixed_step()
    {
        using var world = TouchWorld();
        var joystick = world.Controls.Joystick;
        world.Step(2);
        Assert.Equal(joystick.colorAlpha.idleAlpha, joystick.canvasGroup!.Alpha);

        joystick.Enable(false);
        // Enable only records the wish; the canvas group still catches touches until the next step
        // applies it.
        Assert.True(joystick.canvasGroup.BlocksRaycasts);
        world.Step();
        Assert.Equal(0f, joystick.canvasGroup.Alpha);
        Assert.False(joystick.canvasGroup.BlocksRaycasts);
        Assert.False(joystick.canvasGroup.Interactable);

        var centre = PlayerWorld.Centre(joystick);
        world.PointerDown(centre);
        world.PointerMove(centre + new Vector2(60f, 0f));
        // With raycasts no longer blocked, the press at the joystick's centre does not reach it.
        Assert.False(joystick.IsPressed());
        Assert.Equal(Vector3.Zero, world.Player.Input.MoveInput());
    }

    [Fact]
    public void The_stick_shows_the_pressed_opacity_while_held()
    {
        using var world = TouchWorld();
        var joystick = world.Controls.Joystick;
        world.PointerDown(PlayerWorld.Centre(joystick));
        // The opacity is written during a step, so a step has to follow the press, and another the
        // release, before it can be read.
        world.Step();
        Assert.Equal(joystick.colorAlpha.pressedAlpha, joystick.canvasGroup!.Alpha);
        world.PointerUp();
        world.Step();
        Assert.Equal(joystick.colorAlpha.idleAlpha, joystick.canvasGroup.Alpha);
    }

    /// <summary>
    /// The same ten pixels must read as 10 whether the frame lasts 1/30 or 1/144 s, so the input
    /// must not grow or shrink with the frame time.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Ten_pixels_dragged_over_the_look_pad_in_one_frame_are_a_look_input_of_ten_at_any_frame_rate(int fps)
    {
        using var world = TouchWorld(1f / fps);
        var pad = world.Controls.LookPad;
        var at = new Vector2(1000f, 360f);
        world.PointerDown(at);
        Assert.True(pad.IsPressed());
        // A press only sets the starting point of the drag, so it must not turn the view by
        // itself.
        Assert.Equal(Vector2.Zero, world.Player.Input.LookInput());

        world.PointerMove(at + new Vector2(10f, -4f));
        var look = world.Player.Input.LookInput();
        Assert.Equal(10f, look.X, 3);
        Assert.Equal(-4f, look.Y, 3);

        world.Step();
        // The pointer has not moved since, so the motion counts for one frame and is not repeated.
        Assert.Equal(Vector2.Zero, world.Player.Input.LookInput());
    }

    /// <summary>
    /// There is no dead zone: one pixel on the stick already gives 1 / 65 = 0.0154.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-3f, 2f)]
    public void A_drag_of_a_few_pixels_moves_the_stick_and_turns_the_view_at_once(float dx, float dy)
    {
        using var world = TouchWorld();
        var centre = PlayerWorld.Centre(world.Controls.Joystick);
        world.PointerDown(centre);
        world.PointerMove(centre + new Vector2(dx, dy));
        Assert.Equal(dx / 65f, world.Player.Input.MoveInput().X, 4);
        // The stick must be let go first, since the same pointer is used on the look pad next.
        world.PointerUp();

        var at = new Vector2(1000f, 360f);
        world.PointerDown(at);
        world.PointerMove(at + new Vector2(dx, dy));
        Assert.Equal(new Vector2(dx, dy).X, world.Player.Input.LookInput().X, 3);
    }

    [Fact]
    public void A_drag_in_a_frame_without_time_is_counted_in_the_next_frame_and_never_turns_into_a_non_number()
    {
        using var world = TouchWorld();
        var at = new Vector2(1000f, 360f);
        world.PointerDown(at);
        world.Host.FrameDelta = 0f;
        world.PointerMove(at + new Vector2(10f, 0f));
        // A frame that lasts 0 s would give a division by zero if the motion were turned into a
        // rate, so the input reads 0 and the ten pixels wait for the next frame.
        Assert.Equal(0f, world.Player.Input.LookInput().X);

        world.Host.FrameDelta = 0.02f;
        world.Step();
        Assert.Equal(10f, world.Player.Input.LookInput().X, 3);
        world.Host.StepSeconds(1f);
        Assert.True(float.IsFinite(world.Player.Look.lookAt.X));
        // The ten units of look input end as a turn of 2 degrees. A lost drag would leave 0, and
        // one counted twice would give 4.
        Assert.Equal(2f, world.Player.Player.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_tap_on_the_look_pad_stays_pressed_until_a_drag_ends_and_moves_nothing()
    {
        using var world = TouchWorld();
        var pad = world.Controls.LookPad;
        var at = new Vector2(1000f, 360f);
        world.PointerDown(at);
        world.PointerUp();
        // Lifting the pointer without a drag leaves the pad pressed. The second half of the test
        // shows that the end of a drag is what clears it.
        Assert.True(pad.IsPressed());
        Assert.Equal(Vector2.Zero, pad.touchInput);

        world.PointerDown(at);
        world.PointerMove(at + new Vector2(30f, 0f));
        world.PointerUp();
        Assert.False(pad.IsPressed());
        Assert.Equal(Vector2.Zero, pad.touchInput);
    }

    [Fact]
    public void The_look_pad_is_invisible_and_a_hidden_pad_forgets_its_motion()
    {
        using var world = TouchWorld();
        var pad = world.Controls.LookPad;
        Assert.Equal(0f, pad.canvasGroup!.Alpha);
        var at = new Vector2(1000f, 360f);
        world.PointerDown(at);
        // Only the pointer's position changes here, with no drag call, so the motion is picked up
        // by the pad during the step.
        world.Input.PointerPosition = at + new Vector2(40f, 0f);
        world.Step();
        Assert.NotEqual(Vector2.Zero, pad.touchInput);

        pad.SceneObject.SetActive(false);
        Assert.Equal(Vector2.Zero, pad.touchInput);
        Assert.Equal(Vector2.Zero, pad.dragInput);
        // Hiding the pad clears its motion but not its pressed state, unlike a button, which lets
        // go when hidden.
        Assert.True(pad.IsPressed());
    }

    [Fact]
    public void A_button_raises_press_on_the_way_down_and_click_on_the_way_up_and_flips_its_toggle()
    {
        using var world = TouchWorld();
        var jump = world.Controls.Jump;
        var events = new List<string>();
        jump.AddPressListener(() => events.Add("press"));
        jump.AddClickListener(() => events.Add("click"));

        world.PointerDown(PlayerWorld.Centre(jump));
        Assert.Equal(["press"], events);
        Assert.True(world.Player.Input.Jump());
        // The toggle flips on the way down, so it is already true before the release, and the
        // second press turns it back to false.
        Assert.True(jump.Toggle());
        world.Step();
        Assert.Equal(jump.activeAlpha, jump.canvasGroup!.Alpha);

        world.PointerUp();
        Assert.Equal(["press", "click"], events);
        Assert.False(world.Player.Input.Jump());
        // The release restores the default opacity at once, without a step in between.
        Assert.Equal(jump.defaultAlpha, jump.canvasGroup.Alpha);

        world.PointerDown(PlayerWorld.Centre(jump));
        world.PointerUp();
        Assert.False(jump.Toggle());
    }

    [Fact]
    public void A_button_that_is_not_interactable_still_presses_but_keeps_its_opacity()
    {
        using var world = TouchWorld();
        var run = world.Controls.Run;
        run.Interactable = false;
        int presses = 0;
        run.AddPressListener(() => presses++);
        // A step before the measurement lets the opacity settle for a button that is not
        // interactable, so the later comparison shows the effect of the press alone.
        world.Step();
        float before = run.canvasGroup!.Alpha;

        world.PointerDown(PlayerWorld.Centre(run));
        world.Step();

        Assert.Equal(1, presses);
        Assert.True(run.IsPressed());
        Assert.True(run.Toggle());
        Assert.Equal(before, run.canvasGroup.Alpha);
    }

    [Fact]
    public void A_button_hidden_while_held_is_no_longer_pressed()
    {
        using var world = TouchWorld();
        var run = world.Controls.Run;
        world.PointerDown(PlayerWorld.Centre(run));
        Assert.True(world.Player.Input.Run());

        // Building mode hides the run button while it is held and no pointer-up follows, so the
        // button must drop its pressed state itself or the player would keep running.
        world.Controls.ShowMode(building: true);

        Assert.False(run.IsPressed());
        Assert.False(world.Player.Input.Run());
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, -1)]
    [InlineData(true, true, 1)]
    public void The_up_and_down_buttons_latch_the_vertical_input_with_up_winning(bool up, bool down, int expected)
    {
        using var world = TouchWorld();
        // The up and down buttons are used in building mode, so the mode is switched before they
        // are pressed.
        world.Controls.ShowMode(building: true);
        world.Step();
        if (up)
        {
            // Calling the buttons directly lets both be held at the same time.
            world.Controls.Up.PointerDown(PlayerWorld.Centre(world.Controls.Up));
        }

        if (down)
        {
            world.Controls.Down.PointerDown(PlayerWorld.Centre(world.Controls.Down));
        }

        world.Step();
        Assert.Equal(expected, world.Player.Input.mYInput);
        Assert.Equal(new Vector3(0f, expected, 0f), world.Player.Input.VerticalInput());

        // Disabling the input clears the value immediately; no step is needed, so a held button
        // cannot leave the player rising or sinking.
        world.Player.Input.Enabled = false;
        Assert.Equal(0, world.Player.Input.mYInput);
    }

    [Fact]
    public void Without_both_vertical_buttons_the_vertical_input_keeps_its_last_value_and_missing_controls_read_as_zero()
    {
        using var world = TouchWorld();
        var input = world.Player.Input;
        // Only the up button is removed, yet the held -1 survives three steps: the value is
        // updated only when both buttons exist.
        input.mYInput = -1;
        input.mobileInputs.upButton = null;
        input.mobileInputs.moveJoystick = null;
        input.mobileInputs.lookPad = null;
        input.mobileInputs.runButton = null;
        world.Step(3);

        Assert.Equal(-1, input.mYInput);
        Assert.Equal(Vector3.Zero, input.MoveInput());
        Assert.Equal(Vector2.Zero, input.LookInput());
        Assert.False(input.Run());
    }

    /// <summary>
    /// Left gives +1 on X and right -1. With all four held the result is (1, 1), so left wins over
    /// right and forward over backward instead of cancelling out.
    /// </summary>
    [Theory]
    [InlineData("left", 1, 0)]
    [InlineData("right", -1, 0)]
    [InlineData("forward", 0, 1)]
    [InlineData("backward", 0, -1)]
    [InlineData("left right forward backward", 1, 1)]
    public void The_arrow_buttons_give_their_axes_and_the_left_one_gives_plus_one(string held, int x, int z)
    {
        using var world = TouchWorld();
        FP_Button Arrow(string name)
        {
            var element = Kiln.UI.UiBuilder.Image(name, world.Controls.Canvas.Transform, Kiln.Rendering.Color.White);
            return element.SceneObject.AddComponent<FP_Button>();
        }

        var arrows = world.Controls.Canvas.SceneObject.AddComponent<FP_ButtonsJoystick>(j =>
        {
            j.leftButton = Arrow("left");
            j.rightButton = Arrow("right");
            j.forwardButton = Arrow("forward");
            j.backwardButton = Arrow("backward");
        });
        world.Step();
        foreach (string name in held.Split(' '))
        {
            var button = name switch
            {
                "left" => arrows.leftButton!,
                "right" => arrows.rightButton!,
                "forward" => arrows.forwardButton!,
                _ => arrows.backwardButton!,
            };
            button.PointerDown(PlayerWorld.Centre(button));
        }

        // The axes are worked out from the held buttons during a step, while disabling the
        // component below sets them to zero at once.
        world.Step();
        Assert.Equal(new Vector3(x, 0f, z), arrows.MoveInput());
        arrows.Enabled = false;
        Assert.Equal(Vector3.Zero, arrows.MoveInput());
    }
}
