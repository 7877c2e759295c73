/*
 * Drives the voxel check scene in a headless host from loading its sample map to saving and
 * reloading it by key, and tests the scene's ray walk separately. The first test reads the map
 * file itself and uses its number of blocks as the expected count for the terrain. It removes one
 * block before saving, so the reloaded terrain can be told apart from the sample. Settle has to
 * run after each load, since meshes are built by workers and finished on the main thread.
 */
using System.Numerics;
using Cragstep.Scenes;
using Cubeweave;
using Kiln;
using Cragstep.Scenes.Checks;

namespace Cragstep.Game.Tests.Cubeweave;

[Collection(EngineCollection.Name)]
public sealed class VoxelCheckSceneTests
{
    [Fact]
    public void The_check_scene_loads_the_sample_map_meshes_it_and_saves_and_loads_it_with_keys()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        var map = MapReading.ReadJson<MapFileObject>(Resources.LoadText(VoxelCheckScene.MapResource)!);
        int blocks = map.CommonBlocks!.Count + map.FinishBlocks!.Count + map.HurtBlocks!.Count + map.CheckpointBlocks!.Count;

        host.Load(VoxelCheckScene.SceneName);
        host.StepSeconds(1.5f);
        Settle(host);
        var terrain = SceneObject.FindComponents<VoxelTerrain>().Single();

        // The counts agree only if no two records of a layer share a cell, since a cell holds one
        // block per layer.
        Assert.Equal(blocks, Capture(terrain).Count);
        Assert.All(terrain.chunks.Values.Where(c => c.count > 0), c => Assert.True(c.meshHolder.Mesh is { VertexCount: > 0 }, $"{c.sceneObject.Name} has no mesh."));
        var dictionary = terrain.blockDictionary!.blocksInfo!;
        // The sample map must use every block type in the dictionary, so a new type needs a place
        // in the map too.
        Assert.All(dictionary, info => Assert.Contains(Capture(terrain), b => b.id == info.id));

        terrain.RemoveBlockAt(0, 0, 0, ChunkType.Common);
        host.Input.Press(Kiln.Input.Key.F6);
        // The key is held for exactly one frame, so that the scene sees the press while it steps,
        // and released before any further frame.
        host.Step();
        host.Input.Release(Kiln.Input.Key.F6);
        var saved = MapReading.ReadJson<MapFileObject>(File.ReadAllText(VoxelCheckSceneKeys.SavedMapPath));
        Assert.Equal(blocks - 1, saved.CommonBlocks!.Count + saved.FinishBlocks!.Count + saved.HurtBlocks!.Count + saved.CheckpointBlocks!.Count);
        Assert.Equal(map.StartPositionInfo!.posZ, saved.StartPositionInfo!.posZ);

        host.Input.Press(Kiln.Input.Key.F5);
        host.Step();
        host.Input.Release(Kiln.Input.Key.F5);
        host.StepSeconds(1.2f);
        Settle(host);

        Assert.Equal(blocks - 1, Capture(terrain).Count);
        // The count alone could match by chance; the empty cell at the origin shows that the saved
        // file was loaded and not the sample.
        Assert.Equal(-1, terrain.GetBlockID(0, 0, 0, ChunkType.Common));
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The nearer block lies in the Hurt layer and was placed last, so the walk has to check the
    /// layers cell by cell. Searching Common to its end first would return the block at 5. From
    /// cell 0 the walk meets 3, and the cell before it is 2.
    /// </summary>
    [Fact]
    public void The_ray_walk_finds_the_first_block_and_the_cell_before_it()
    {
        using var world = new VoxelWorld(withCamera: false);
        world.Terrain.SetBlockID(5, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        world.Terrain.SetBlockID(3, 0, 0, VoxelWorld.Lava, ChunkType.Hurt);

        Assert.True(VoxelCheckSceneKeys.Raycast(world.Terrain, new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitX, 10f, out var hit, out var before, out var layer));

        Assert.Equal(new Vector3(3, 0, 0), hit);
        Assert.Equal(new Vector3(2, 0, 0), before);
        Assert.Equal(ChunkType.Hurt, layer);
        Assert.False(VoxelCheckSceneKeys.Raycast(world.Terrain, new Vector3(0.5f, 0.5f, 0.5f), -Vector3.UnitX, 10f, out _, out _, out _));
    }

    private static List<BlockEntity> Capture(VoxelTerrain terrain) =>
        [.. BuildVoxelLoader.GetBlocks(terrain, ChunkType.Common), .. BuildVoxelLoader.GetBlocks(terrain, ChunkType.Finish), .. BuildVoxelLoader.GetBlocks(terrain, ChunkType.Hurt), .. BuildVoxelLoader.GetBlocks(terrain, ChunkType.Checkpoint)];

    private static void Settle(HeadlessHost host)
    {
        // Two frames go first so that pending chunks can start their workers; otherwise both
        // counts might be zero before any work had begun.
        host.Step(2);
        VoxelWorld.StepUntilDone(host, () => Chunk.RunningWorkers == 0 && VoxelTerrain.MainThread.Count == 0, "the mesh workers");
    }
}
