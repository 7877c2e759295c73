using System.Numerics;
using Cragstep.Game.Tests.Edition.Player;
using Cubeweave;
using Kiln;
using Kiln.Input;

namespace Cragstep.Game.Tests.navkit;

/// <summary>Only blocks the player collides with take away the room to stand; finish and hazard blocks are passed through.</summary>
[Collection(EngineCollection.Name)]
public sealed class HeadroomTests
{
    private const short Flag = 22, Lava = 18;

    private sealed class Proxy : Component, IVoxelProxy
    {
        public VoxelTerrain? Terrain { get; set; }

        public SceneObject? PlayerObject { get; set; }
    }

    private static float Horizontal(PlayerWorld world) => world.Player.Controller.HorizontalSpeed();

    /// <summary>A player standing on a floor, with more blocks placed once the player exists, as a level is loaded.</summary>
    private static PlayerWorld Standing(int floorTop, Action<VoxelTerrain> level, float height = 2f)
    {
        var world = new PlayerWorld(
            t =>
            {
                t.RenderFinishTriggers = true;
                PlayerWorld.Box(t, new Vector3(-6, floorTop - 1, -6), new Vector3(6, floorTop, 60), PlayerWorld.Grass);
            },
            new Vector3(0.5f, floorTop + (height * 0.5f) + 0.08f, 0.5f),
            tune: p => p.Mover.Height = height);
        world.Land();
        level(world.Terrain);
        world.Terrain.Refresh();
        world.Settle();
        world.Step(3);
        return world;
    }

    [Theory]
    [InlineData(ChunkType.Common, PlayerWorld.Stone, false, 0f)]
    [InlineData(ChunkType.Finish, Flag, true, 4f)]
    [InlineData(ChunkType.Hurt, Lava, true, 4f)]
    public void Walking_under_a_layer_just_above_the_head_stops_only_for_solid_blocks(ChunkType layer, short id, bool canStand, float expected)
    {
        // A taller capsule, so that a solid roof three blocks over the floor fits yet leaves no room to stand.
        using var world = Standing(1, t => t.Fill(new Vector3(-6, 4, -6), new Vector3(6, 5, 60), id, layer), height: 2.6f);
        Assert.Equal(canStand, world.Player.Controller.CanStand());

        world.Input.Press(Key.W);
        float z = world.Position.Z;
        world.Host.StepSeconds(2.5f);

        Assert.Equal(expected, Horizontal(world), 2);
        Assert.Equal(expected > 0f, world.Position.Z - z > 5f);
    }

    [Theory]
    [InlineData(ChunkType.Finish, Flag, "finish")]
    [InlineData(ChunkType.Hurt, Lava, "hurt")]
    public void Walking_into_a_column_that_crosses_the_chunk_border_at_y_0_enters_it(ChunkType layer, short id, string expected)
    {
        // Floor top at y = -2: the head is just under the border faces the chunks above and below y = 0 both have.
        using var world = Standing(-2, t => t.Fill(new Vector3(-1, -2, 5), new Vector3(2, 2, 7), id, layer));
        var events = new List<string>();
        var rules = new SceneObject("Rules");
        rules.AddComponent<Proxy>(p =>
        {
            p.Terrain = world.Terrain;
            p.PlayerObject = world.Player.Player;
        });
        var detector = rules.AddComponent<CollisionDetector>();
        detector.FinishWasTriggered.AddListener(() => events.Add("finish"));
        detector.HurtWasTriggered.AddListener(() => events.Add("hurt"));

        world.Input.Press(Key.W);
        world.Host.StepUntil(() => world.Position.Z > 5.5f, 300, "the player to walk into the column");

        Assert.Equal(-1, (int)MathF.Floor(world.Position.Y));
        Assert.Equal(4f, Horizontal(world), 2);
        world.Step();
        Assert.Equal([expected], events);
    }
}
