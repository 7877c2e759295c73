/*
 * Checks how gamepad state set on the host reaches the engine's input. Values written to
 * host.Input.Pad are read back through host.Engine.Input after a Step, which also moves the button
 * edges on by a frame. One test follows a button from press to release, and the other feeds
 * out-of-range and non-finite readings.
 */
using Kiln.Input;

namespace Kiln.Tests.Input;

[Collection(EngineCollection.Name)]
public sealed class PadSnapshotTests
{
    [Fact]
    public void The_engine_sees_the_pad_of_the_snapshot_with_its_edges_for_one_frame()
    {
        using var host = new HeadlessHost();
        host.Input.Pad.Connected = true;
        host.Input.Pad.LeftStick = new Vector2(0.25f, -0.5f);
        host.Input.Pad.RightTrigger = 0.75f;
        host.Input.Pad.Press(PadButton.A);
        host.Step();
        var input = host.Engine.Input;
        Assert.True(input.Pad.Connected);
        Assert.Equal(new Vector2(0.25f, -0.5f), input.Pad.LeftStick);
        Assert.Equal(0.75f, input.Pad.RightTrigger);
        Assert.True(input.GetPadButtonDown(PadButton.A));

        host.Step();
        Assert.True(input.GetPadButton(PadButton.A));
        Assert.False(input.GetPadButtonDown(PadButton.A));

        // Clearing the pad counts as letting go of A, so the next frame lists it in Released, and
        // the stick returns to zero.
        host.Input.Pad.Clear();
        host.Step();
        Assert.False(input.GetPadButton(PadButton.A));
        Assert.Contains(PadButton.A, input.Pad.Released);
        Assert.Equal(Vector2.Zero, input.Pad.LeftStick);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(-3f, -1f)]
    public void Garbage_from_a_driver_is_clamped_or_dropped(float reported, float seen)
    {
        using var host = new HeadlessHost();
        host.Input.Pad.RightStick = new Vector2(reported, 0f);
        host.Input.Pad.LeftTrigger = reported;
        host.Step();
        Assert.Equal(seen, host.Engine.Input.Pad.RightStick.X);
        // A trigger has no negative side: a reported -3 reads as -1 on the stick but as 0 here.
        // Infinity is dropped to 0, not clamped to 1.
        Assert.Equal(Math.Max(seen, 0f), host.Engine.Input.Pad.LeftTrigger);
    }
}
