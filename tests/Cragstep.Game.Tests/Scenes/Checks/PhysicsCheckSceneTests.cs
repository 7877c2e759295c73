/*
 * Drives a capsule character around a physics scene with simulated keys and checks standing,
 * stopping at a high step, climbing low ones, jumping a gap, respawning after a fall and bumping
 * its head. Start loads the scene and returns the host with the player's mover and walker; tests
 * then place the capsule by writing its position, let it settle for a few frames, and hold keys
 * while stepping. The caller owns the returned host and disposes it.
 */
using System.Numerics;
using Cragstep.Scenes;
using Kiln;
using Kiln.Input;
using Kiln.Physics;
using Kiln.Rendering;
using Cragstep.Scenes.Checks;

namespace Cragstep.Game.Tests.Scenes.Checks;

[Collection(EngineCollection.Name)]
public sealed class PhysicsCheckSceneTests
{
    private static (HeadlessHost Host, CharacterMover Mover, PhysicsCheckSceneWalker Walker) Start()
    {
        var host = new HeadlessHost(1f / 60f);
        GameScenes.RegisterAll();
        // Thirty frames at 1/60 s give the capsule half a second to come to rest before a test
        // looks at it.
        host.Load(PhysicsCheckScene.SceneName, frames: 30);
        var player = SceneObject.FindWithTag("Player")!;
        return (host, player.GetComponent<CharacterMover>()!, player.GetComponent<PhysicsCheckSceneWalker>()!);
    }

    /// <summary>
    /// The extra step after the release lets the scene run a frame with the key up before the
    /// caller asserts.
    /// </summary>
    private static void Hold(HeadlessHost host, Key key, float seconds)
    {
        host.Input.Press(key);
        host.StepSeconds(seconds);
        host.Input.Release(key);
        host.Step();
    }

    [Fact]
    public void The_capsule_stands_on_the_floor_and_walks_until_a_step_too_high_stops_it()
    {
        var (host, mover, walker) = Start();
        using var _ = host;
        Assert.True(mover.IsGrounded);
        // The floor is at y = 1 (six quarter steps up from it reach 2.5) and the centre is 1 above
        // the feet, so 2.08 leaves a gap of 0.08 under the capsule.
        Assert.Equal(2.08f, mover.Transform.Position.Y, 0.01f);
        Assert.Equal("Stone", walker.SurfaceTag);
        Assert.NotNull(Camera.Main);

        // Straight ahead lies the 0.4 step at z = 16.
        host.Input.Press(Key.W);
        host.StepSeconds(5f);
        // Equality rather than a bit test: the capsule must touch at the sides and below, and not
        // above.
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, mover.CollisionFlags);
        var p = mover.Transform.Position;
        // The centre halts one radius (0.5) short of the face, less a gap of at most 0.09: between
        // 15.41 and 15.5.
        Assert.InRange(p.Z, 16f - 0.5f - 0.09f, 16f - 0.5f);
        Assert.Equal(2.08f, p.Y, 0.01f);
    }

    [Fact]
    public void Quarter_steps_are_climbed_and_the_wall_beyond_stops_the_capsule()
    {
        var (host, mover, _) = Start();
        using var __ = host;
        mover.Transform.Position = new Vector3(2.5f, 2.1f, 25f);
        host.Step(10);
        Hold(host, Key.D, 8f);
        var p = mover.Transform.Position;

        // Up six quarter steps to 2.5, across their top (x < 10), down to the floor and on to the pillar or wall.
        Assert.True(p.X > 10f, $"stuck at {p}");
        Assert.True(mover.IsGrounded);
        // The wall is at x = 31, so with a radius of 0.5 the centre can get no farther than 30.5.
        Assert.True(p.X <= 31f - 0.5f, $"through the wall at {p}");
    }

    [Fact]
    public void Jumping_clears_the_gap_and_walking_into_it_falls_and_respawns()
    {
        var (host, mover, walker) = Start();
        using var _ = host;

        // Run at the gap (x 14..17) from x = 10 facing +x and jump at its edge.
        mover.Transform.Position = new Vector3(10.5f, 2.1f, 12.5f);
        host.Step(10);
        host.Input.Press(Key.D);
        // D stays down through the jump, which starts between 13.2 and the edge at 14 so that the
        // capsule leaves the ground while it still has floor.
        host.StepUntil(() => mover.Transform.Position.X > 13.2f, 300, "the gap's edge");
        host.Input.Press(Key.Space);
        host.Step(2);
        host.Input.Release(Key.Space);
        host.StepUntil(() => mover.Transform.Position.X > 18.5f, 300, "the far side");
        host.Input.Release(Key.D);
        host.Step(30);
        Assert.True(mover.IsGrounded);
        Assert.Equal(2.08f, mover.Transform.Position.Y, 0.01f);
        Assert.True(walker.Jumps >= 1);

        // Step into the gap: the capsule falls through it and comes back at the start.
        mover.Transform.Position = new Vector3(15.5f, 2.1f, 12.5f);
        host.StepUntil(() => Vector3.Distance(mover.Transform.Position, PhysicsCheckScene.StartPosition) < 0.5f, 400, "a respawn");
    }

    [Fact]
    public void A_jump_under_the_overhang_bumps_the_head_without_entering_it()
    {
        var (host, mover, _) = Start();
        using var _ = host;
        mover.Transform.Position = new Vector3(24.5f, 2.1f, 23.5f);
        host.Step(10);
        float highest = 0f;
        host.Input.Press(Key.Space);
        // The peak lasts only a moment, so the height is sampled on each of 60 frames, one second
        // in all.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            highest = MathF.Max(highest, mover.Transform.Position.Y);
        }

        // The underside is at y = 4: the head (centre + 1) never passes it.
        Assert.True(highest + 1f <= 4f + 1e-3f, $"head reached {highest + 1f}");
        // Resting height is 2.08, so this proves the capsule really jumped; without it the head
        // check would pass for one that stayed on the floor.
        Assert.True(highest > 2.5f);
    }
}
