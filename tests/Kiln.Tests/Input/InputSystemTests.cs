/*
 * Drives simulated keys, pointer and wheel through a headless host and checks what CurrentInput
 * reports back. A test sets device state on _host.Input, calls Step so that the engine takes it
 * in, and then reads the result; the edge test reads from inside an Update hook instead. The host
 * runs at 1/60 s a frame, so the eased values follow from the number of frames stepped.
 */
using Kiln.Input;

namespace Kiln.Tests.Input;

[Collection(EngineCollection.Name)]
public sealed class InputSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes comma-separated Key names without spaces round them; Enum.Parse throws on a name it
    /// does not know. The keys stay down over later frames until released.
    /// </summary>
    private void Hold(string keys)
    {
        foreach (var key in keys.Split(','))
        {
            _host.Input.Press(Enum.Parse<Key>(key));
        }
    }

    [Theory]
    [InlineData("D", 1, "Horizontal", 0.05f, 1f)]
    [InlineData("D", 10, "Horizontal", 0.5f, 1f)]
    [InlineData("D", 30, "Horizontal", 1f, 1f)]
    [InlineData("RightArrow", 10, "Horizontal", 0.5f, 1f)]
    [InlineData("A", 10, "Horizontal", -0.5f, -1f)]
    [InlineData("LeftArrow", 30, "Horizontal", -1f, -1f)]
    [InlineData("A,D", 10, "Horizontal", 0f, 0f)]
    [InlineData("W", 10, "Vertical", 0.5f, 1f)]
    [InlineData("UpArrow", 30, "Vertical", 1f, 1f)]
    [InlineData("S", 10, "Vertical", -0.5f, -1f)]
    [InlineData("DownArrow", 10, "Vertical", -0.5f, -1f)]
    [InlineData("W", 10, "Horizontal", 0f, 0f)]
    [InlineData("D,W", 20, "Vertical", 1f, 1f)]
    public void Movement_axes_ease_toward_the_held_keys_at_three_units_a_second(string keys, int frames, string axis, float eased, float raw)
    {
        Hold(keys);
        _host.Step(frames);
        // At three units a second a 1/60 s frame adds 0.05, so 10 frames give 0.5; 30 frames would
        // give 1.5 but stop at 1. The rounding to four places absorbs the error of repeated float
        // addition.
        Assert.Equal(eased, CurrentInput.GetAxis(axis), 4);
        Assert.Equal(raw, CurrentInput.GetAxisRaw(axis));
    }

    [Fact]
    public void A_released_axis_falls_back_and_a_reversal_snaps_through_zero()
    {
        Hold("D");
        _host.Step(30);
        _host.Input.Release(Key.D);
        _host.Step(10);
        Assert.Equal(0.5f, CurrentInput.GetAxis("Horizontal"), 4);

        Hold("A");
        _host.Step();
        // From 0.5 the opposite key first drops the value to zero and then eases one frame, giving
        // -0.05; without the snap it would read 0.45.
        Assert.Equal(-0.05f, CurrentInput.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Mouse_axes_read_this_frames_motion_and_wheel_only()
    {
        _host.Input.PointerDelta = new Vector2(10, -4);
        _host.Input.Wheel = 2;
        _host.Input.PointerPosition = new Vector2(100, 50);
        _host.Step();
        // Motion and wheel are scaled by 0.1: 10 becomes 1, -4 becomes -0.4 and a wheel of 2
        // becomes 0.2.
        Assert.Equal(1f, CurrentInput.GetAxis("Mouse X"), 5);
        Assert.Equal(-0.4f, CurrentInput.GetAxis("Mouse Y"), 5);
        Assert.Equal(0.2f, CurrentInput.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(new Vector2(100, 50), CurrentInput.MousePosition);

        // Nothing is set before this frame, so motion and wheel must fall to zero while the
        // pointer position stays.
        _host.Step();
        Assert.Equal(0f, CurrentInput.GetAxis("Mouse X"));
        Assert.Equal(0f, CurrentInput.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(new Vector2(100, 50), CurrentInput.MousePosition);
    }

    [Fact]
    public void An_unknown_axis_fails_naming_it()
    {
        var error = Assert.Throws<ArgumentException>(() => CurrentInput.GetAxis("Jump"));
        Assert.Contains("'Jump'", error.Message);
    }

    [Fact]
    public void Key_and_button_edges_last_one_frame_while_holds_last_until_released()
    {
        var seen = new List<string>();
        new SceneObject("reader").AddComponent<Probe>(p => p.On["Update"] = _ => seen.Add(
            $"{CurrentInput.GetKeyDown(Key.Space)}{CurrentInput.GetKey(Key.Space)}{CurrentInput.GetKeyUp(Key.Space)} " +
            $"{CurrentInput.GetMouseButtonDown(0)}{CurrentInput.GetMouseButton(0)}{CurrentInput.GetMouseButtonUp(0)}"));

        _host.Input.Press(Key.Space).PressButton(MouseButton.Left);
        _host.Step(2);
        _host.Input.Release(Key.Space).ReleaseButton(MouseButton.Left);
        _host.Step(2);

        Assert.Equal(
            ["TrueTrueFalse TrueTrueFalse", "FalseTrueFalse FalseTrueFalse", "FalseFalseTrue FalseFalseTrue", "FalseFalseFalse FalseFalseFalse"],
            seen);
    }
}
