/*
 * Checks that the player's motion does not depend on chance or on the frame rate. RunScript plays
 * a fixed list of inputs by frame number and its end position is compared between two fresh
 * worlds. JumpApex measures one jump at a given frame rate, and the heights at 30 and 144 frames a
 * second are compared. Both use the obstacles that Course lays out.
 */
using System.Numerics;
using Cragstep.Game.Tests.Edition.Player;
using Cubeweave;
using Kiln.Input;

namespace Cragstep.Game.Tests.navkit;

[Collection(EngineCollection.Name)]
public sealed class ReproducibilityTests
{
    private static readonly Vector3 Start = new(0.5f, PlayerWorld.StandingY, 0.5f);

    /// <summary>
    /// A floor with a block one unit high at z = 6 to 8, which can be jumped onto, and a wall three
    /// units high across the whole width at z = 20.
    /// </summary>
    private static void Course(VoxelTerrain t)
    {
        PlayerWorld.Box(t, new Vector3(-10, 0, -10), new Vector3(10, 1, 40), PlayerWorld.Grass);
        PlayerWorld.Box(t, new Vector3(-1, 1, 6), new Vector3(2, 2, 8));
        PlayerWorld.Box(t, new Vector3(-10, 1, 20), new Vector3(10, 4, 21), PlayerWorld.Brick);
    }

    /// <summary>Walks, turns with the mouse, runs, jumps onto a block and into a wall; returns where the player ends.</summary>
    private static Vector3 RunScript()
    {
        using var world = new PlayerWorld(Course, Start);
        world.Land();
        for (int frame = 0; frame < 400; frame++)
        {
            var input = world.Input;
            if (frame == 5)
            {
                input.Press(Key.W);
            }

            if (frame is >= 20 and < 40)
            {
                // The deltas are uneven on purpose of the turn: seven frames of 4 and thirteen of
                // -1.5 add up to 8.5 sideways.
                input.PointerDelta = new Vector2(frame % 3 == 0 ? 4f : -1.5f, 0.5f);
            }

            if (frame == 60)
            {
                input.Press(Key.LeftShift);
            }

            if (frame is 70 or 200)
            {
                input.Press(Key.Space);
            }

            if (frame is 90 or 215)
            {
                input.Release(Key.Space);
            }

            if (frame == 150)
            {
                input.Press(Key.D);
            }

            if (frame == 260)
            {
                input.Release(Key.D).Press(Key.Q);
            }

            world.Step();
        }

        return world.Position;
    }

    [Fact]
    public void The_same_input_script_ends_at_the_same_position_bit_for_bit()
    {
        var first = RunScript();
        var second = RunScript();

        // Two runs in which the player never moved would also match, so the script must first
        // prove that it travels.
        Assert.True(Vector3.Distance(first, Start) > 5f);
        // Comparing the bits allows no tolerance, so even a rounding difference in the last place
        // fails.
        Assert.Equal(BitConverter.SingleToInt32Bits(first.X), BitConverter.SingleToInt32Bits(second.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(first.Y), BitConverter.SingleToInt32Bits(second.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(first.Z), BitConverter.SingleToInt32Bits(second.Z));
    }

    private static float JumpApex(int fps)
    {
        using var world = new PlayerWorld(Course, Start, frameDelta: 1f / fps);
        world.Land();
        world.Host.StepSeconds(0.2f);
        float ground = world.Position.Y;
        float apex = ground;
        world.Input.Press(Key.Space);
        // The loop covers 1.2 s at any rate, 36 frames at 30 a second and 173 at 144.
        for (int frame = 0; frame < fps * 1.2f; frame++)
        {
            world.Step();
            apex = MathF.Max(apex, world.Position.Y);
        }

        // Being back on the ground shows that the jump was over, so the highest point lies within
        // the frames sampled.
        Assert.True(world.Player.Controller.grounded);
        return apex - ground;
    }

    [Fact]
    public void The_jump_apex_is_the_same_at_30_and_144_frames_a_second()
    {
        float slow = JumpApex(30);
        float fast = JumpApex(144);

        Assert.InRange(slow, 1.5f, 1.7f);
        Assert.True(MathF.Abs(slow - fast) / fast < 0.01f, $"apex {slow} at 30 fps, {fast} at 144 fps");
    }
}
