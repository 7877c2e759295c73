using System.Numerics;
using Cragstep.Edition.Player;
using Cragstep.Game.Tests.Cubeweave;
using Cubeweave;
using Kiln;
using Kiln.Audio;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Game.Tests.Edition.Player;

/// <summary>
/// A headless engine with a block terrain (the built-in block types), the player and its on-screen controls as
/// the factory makes them, with the chunk colliders built before the player moves.
/// </summary>
internal sealed class PlayerWorld : IDisposable
{
    public const short Grass = 0, Stone = 2, Brick = 4;

    /// <summary>Standing height of the capsule's centre over a floor whose top is y = 1.</summary>
    public const float StandingY = 1f + (PlayerFactory.CapsuleHeight * 0.5f) + PlayerFactory.SkinWidth;

    public PlayerWorld(Action<VoxelTerrain> blocks, Vector3 start, bool touch = false, float frameDelta = 0.02f, Action<PlayerRig>? tune = null, float yaw = 0f)
    {
        Chunk.WorkerStarting = null;
        Host = new HeadlessHost(frameDelta);
        MeshWorkers.Pace(Host);
        Resources.Register(typeof(PlayerFactory).Assembly);
        VoxelTerrain terrain = null!;
        PlayerRig player = null!;
        PlayerControls controls = null!;
        Host.Engine.Build(() =>
        {
            terrain = new SceneObject("VoxelTerrain").AddComponent<VoxelTerrain>(t =>
            {
                BlockContent.Configure(t);
                t.renderDistance = 200f;
                t.staticBatchingInterval = -1f;
            });
            blocks(terrain);
            player = PlayerFactory.Create(start, yaw, terrain, touchMode: touch);
            controls = player.Controls;
            tune?.Invoke(player);
        });
        Terrain = terrain;
        Player = player;
        Controls = controls;

        // The player waits for the ground: no move before the chunk colliders exist.
        bool moving = Player.Controller.Enabled;
        Player.Controller.Enabled = false;
        Terrain.Refresh();
        Step();
        Settle();
        Player.Controller.Enabled = moving;
    }

    public HeadlessHost Host { get; }

    public VoxelTerrain Terrain { get; }

    public PlayerRig Player { get; }

    public PlayerControls Controls { get; }

    public Vector3 Position => Player.Player.Transform.Position;

    public InputState Input => Host.Input;

    /// <summary>A flat floor of grass whose top is y = 1, over x and z from −<paramref name="half"/> to <paramref name="half"/>.</summary>
    public static void Floor(VoxelTerrain terrain, int half = 12) =>
        terrain.Fill(new Vector3(-half, 0, -half), new Vector3(half, 1, half), Grass, ChunkType.Common);

    public static void Box(VoxelTerrain terrain, Vector3 from, Vector3 to, short id = Stone) =>
        terrain.Fill(from, to, id, ChunkType.Common);

    /// <summary>Steps until no mesh worker runs and the mesh and collider queues are empty, bounded in real time.</summary>
    public void Settle() => VoxelWorld.StepUntilDone(Host, VoxelWorld.MeshesApplied, "the chunk meshes and colliders");

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the player stands on something.</summary>
    public void Land(int maxFrames = 600) => Host.StepUntil(() => Player.Controller.grounded, maxFrames, "the player to land");

    public void PointerDown(Vector2 screen)
    {
        Input.PointerPosition = screen;
        Input.PressButton(MouseButton.Left);
        Step();
    }

    public void PointerMove(Vector2 screen)
    {
        Input.PointerPosition = screen;
        Step();
    }

    public void PointerUp()
    {
        Input.ReleaseButton(MouseButton.Left);
        Step();
    }

    public static Vector2 Centre(Component control) => ((RectTransform)control.Transform).ScreenCenter;

    /// <summary>Every sound requested since the last call, by clip name.</summary>
    public List<string> DrainSounds() =>
        [.. Host.Engine.GetService<AudioQueue>().Drain().Where(r => r.Clip is not null).Select(r => r.Clip!.Name)];

    public void Dispose()
    {
        Chunk.WorkerStarting = null;
        SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(10));
        Host.Dispose();
    }
}
