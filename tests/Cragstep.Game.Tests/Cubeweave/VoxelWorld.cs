using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.Cubeweave;

/// <summary>A headless engine with one terrain, a small block dictionary, an atlas material and a main camera.</summary>
internal sealed class VoxelWorld : IDisposable
{
    // Ids: 0 stone (a different tile per face), 1 dirt, 2 glass, 3 leaves (transparent), 4 lava (hazard), 5 flag (finish).
    public const short Stone = 0, Dirt = 1, Glass = 2, Leaves = 3, Lava = 4, Flag = 5;

    public VoxelWorld(Action<VoxelTerrain>? configure = null, bool withCamera = true, Vector3? cameraAt = null)
    {
        Chunk.WorkerStarting = null;
        Host = new HeadlessHost();
        var terrainObject = new SceneObject("Terrain");
        Terrain = terrainObject.AddComponent<VoxelTerrain>(t =>
        {
            t.blockDictionary = Dictionary();
            t.material = new Material { Name = "Atlas" };
            configure?.Invoke(t);
        });
        if (withCamera)
        {
            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = cameraAt ?? new Vector3(8, 8, 8);
            Camera = cameraObject.AddComponent<Camera>();
        }
    }

    public HeadlessHost Host { get; }

    public VoxelTerrain Terrain { get; }

    public Camera? Camera { get; }

    public static BlockDictionary Dictionary() => new()
    {
        blocksInfo =
        [
            Info(Stone, "Stone", false, ChunkType.Common, new BlockTexture { front = 1, left = 2, back = 3, right = 4, top = 5, bottom = 6 }),
            Info(Dirt, "Dirt", false, ChunkType.Common, Same(7)),
            Info(Glass, "Glass", true, ChunkType.Common, Same(8)),
            Info(Leaves, "Leaves", true, ChunkType.Common, Same(9)),
            Info(Lava, "Lava", false, ChunkType.Hurt, Same(10)),
            Info(Flag, "Flag", false, ChunkType.Finish, Same(11)),
        ],
    };

    public static BlockInfo Info(short id, string name, bool transparent, ChunkType layer, BlockTexture texture) =>
        new() { id = id, blockName = name, transparent = transparent, chunkType = layer, blockTexture = texture };

    public static BlockTexture Same(int tile) => new() { front = tile, left = tile, back = tile, right = tile, top = tile, bottom = tile };

    /// <summary>Steps frames until no mesh worker runs and both queues are drained, however many frames that takes.</summary>
    public void Settle()
    {
        // Visibility managers make their first check on their first frame; give them two.
        Host.Step(2);
        StepUntilDone(Host, MeshesApplied, "the mesh workers to finish");
    }

    /// <summary>No mesh worker runs and neither the mesh nor the collider queue holds work.</summary>
    public static bool MeshesApplied() => Chunk.RunningWorkers == 0 && VoxelTerrain.MainThread.Count == 0 && VoxelTerrain.ColliderBuffer.Count == 0;

    /// <summary>
    /// Steps frames until the condition holds, bounded by real time rather than a frame count: on a busy machine the
    /// workers may need many more frames than on an idle one.
    /// </summary>
    public static void StepUntilDone(HeadlessHost host, Func<bool> condition, string what, double timeoutSeconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException($"Waited {timeoutSeconds} s for {what}; it never held.");
            }

            host.Step();
            if (Chunk.RunningWorkers > 0)
            {
                // Let the workers have the processor instead of racing game time ahead of them.
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Waits in real time for the workers, then runs one frame to apply their results, so game time barely moves.</summary>
    public void WaitForWorkers()
    {
        Assert.True(SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(10)), "The mesh workers did not finish within 10 s.");
        Host.Step();
    }

    public void Dispose()
    {
        Chunk.WorkerStarting = null;
        SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(10));
        Host.Dispose();
    }
}
