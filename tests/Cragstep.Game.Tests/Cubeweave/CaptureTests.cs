/*
 * Follows a map both ways between JSON and a terrain: loaders place its blocks, and capture reads
 * them back as records, layer by layer. Most tests make a VoxelWorld, attach a loader component
 * with its terrain and map text, and step the host so that the loader runs. Since loaders act over
 * time, the timed tests step to just before and just after the one-second mark. The remaining
 * tests cover duplicate removal, file writing and the log entry a broken map leaves.
 */
using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Cubeweave;

[Collection(EngineCollection.Name)]
public sealed class CaptureTests
{
    [Fact]
    public void Capture_takes_only_the_asked_layer_in_world_coordinates()
    {
        using var world = new VoxelWorld(withCamera: false);
        // A negative x lies in a chunk that starts below zero, so capture has to add the chunk's
        // origin back to get -1.
        world.Terrain.SetBlockID(-1, 5, 3, VoxelWorld.Lava, ChunkType.Hurt);
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Dirt, ChunkType.Common);

        Assert.Equal([new BlockEntity(VoxelWorld.Lava, -1, 5, 3)], BuildVoxelLoader.GetBlocks(world.Terrain, ChunkType.Hurt));
        Assert.Equal([new BlockEntity(VoxelWorld.Dirt, 0, 0, 0)], BuildVoxelLoader.GetBlocks(world.Terrain, ChunkType.Common));
        Assert.Empty(BuildVoxelLoader.GetBlocks(world.Terrain, ChunkType.Finish));
    }

    [Fact]
    public void Emptied_chunks_contribute_nothing()
    {
        using var world = new VoxelWorld(withCamera: false);
        // A width of 20 spans two chunks. Filling with -1 empties the cells but keeps the chunks,
        // so capture walks them and must skip every cell.
        world.Terrain.Fill(Vector3.Zero, new Vector3(20, 2, 2), 1, ChunkType.Common);
        world.Terrain.Fill(Vector3.Zero, new Vector3(20, 2, 2), -1, ChunkType.Common);

        Assert.Equal(2, world.Terrain.chunks.Count);
        Assert.Empty(BuildVoxelLoader.GetBlocks(world.Terrain, ChunkType.Common));
    }

    [Fact]
    public void Save_map_composes_the_three_layers_and_the_start_and_reloads_to_the_same_cells()
    {
        using var world = new VoxelWorld(withCamera: false);
        var loader = new SceneObject("Builder").AddComponent<BuildVoxelLoader>(l =>
        {
            l.VoxelTerrain = world.Terrain;
            l.MapFile = """
                {"CommonBlocks": [{"id": 1, "x": 30, "y": 0, "z": 0}, {"id": 0, "x": -4, "y": 2, "z": 1}],
                 "FinishBlocks": [{"id": 5, "x": 2, "y": 2, "z": 2}], "HurtBlocks": [{"id": 4, "x": 0, "y": -20, "z": 0}],
                 "StartPositionInfo": {"posX": 1, "posY": 2, "posZ": 3, "rotY": 45}}
                """;
        });
        // The loader places its map during this frame; SaveMap then reads the terrain, so the step
        // has to come first.
        world.Host.Step();
        var map = loader.SaveMap();

        // The comparison is ordered: the block at x = 30 comes first in the map text and must come
        // first in the capture too.
        Assert.Equal([new BlockEntity(1, 30, 0, 0), new BlockEntity(0, -4, 2, 1)], map.CommonBlocks);
        Assert.Equal([new BlockEntity(5, 2, 2, 2)], map.FinishBlocks);
        Assert.Equal([new BlockEntity(4, 0, -20, 0)], map.HurtBlocks);
        Assert.Equal(45f, map.StartPositionInfo!.rotY);

        // One host at a time: the second starts from reset statics.
        world.Dispose();
        // The first world is disposed a second time when the method ends, so VoxelWorld.Dispose
        // has to tolerate a repeated call.
        using var again = new VoxelWorld(withCamera: false);
        MapReading.Place(again.Terrain, MapReading.ReadJson<MapFileObject>(map.ToJson()));
        Assert.Equal(map.CommonBlocks, BuildVoxelLoader.GetBlocks(again.Terrain, ChunkType.Common));
    }

    [Fact]
    public void Duplicate_removal_keeps_the_first_of_equal_records_in_order()
    {
        var a = new BlockEntity(1, 0, 0, 0);
        // Differs from the first record only in z, which the hash ignores, so removal has to
        // compare the records themselves and not just their hashes.
        var b = new BlockEntity(1, 0, 0, 1);
        var c = new BlockEntity(2, 0, 0, 0);

        Assert.Equal([a, b, c], BuildVoxelLoader.WithoutDuplicates([a, b, new BlockEntity(1, 0, 0, 0), c, new BlockEntity(1, 0, 0, 1)]));
        // Of two equal records the first instance is kept, not a copy or the later one.
        Assert.Same(a, BuildVoxelLoader.WithoutDuplicates([a, new BlockEntity(1, 0, 0, 0)])[0]);
    }

    [Fact]
    public void The_build_loader_refreshes_a_second_after_placing()
    {
        using var world = new VoxelWorld(withCamera: false);
        new SceneObject("Builder").AddComponent<BuildVoxelLoader>(l =>
        {
            l.VoxelTerrain = world.Terrain;
            // The record leaves out its coordinates, which then default to 0, so the block lands
            // in the chunk looked up below.
            l.MapFile = """{"CommonBlocks": [{"id": 1}], "FinishBlocks": [], "HurtBlocks": []}""";
        });
        world.Host.Step();
        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;
        // With the manager off and visibility set by hand, the chunk should stay dirty until the
        // loader's refresh reaches it.
        chunk.chunkManager.Enabled = false;
        chunk.visible = true;
        // Stepping frames until the first worker ends could run past the loader's one-second refresh on a slow start.
        world.WaitForWorkers();
        world.Terrain.SetBlockID(1, 0, 0, 1, ChunkType.Common);

        // The two steps add up to 1.1 seconds, so the refresh falls within the second one; Settle
        // then lets the work finish before dirty is read.
        world.Host.StepSeconds(0.5f);
        Assert.True(chunk.dirty);
        world.Host.StepSeconds(0.6f);
        world.Settle();
        Assert.False(chunk.dirty);
    }

    [Fact]
    public void A_broken_map_ends_the_build_loader_with_a_logged_failure()
    {
        using var world = new VoxelWorld(withCamera: false);
        var loader = new SceneObject("Builder").AddComponent<BuildVoxelLoader>(l =>
        {
            l.VoxelTerrain = world.Terrain;
            // Broken twice: an id that is text, and a missing closing brace. The step then runs
            // past the one-second refresh, so a failure there would show as well.
            l.MapFile = """{"CommonBlocks": [{"id": 1}], "FinishBlocks": [{"id": "x"}]""";
        });

        world.Host.StepSeconds(1.5f);

        Assert.Null(loader._mStartPositionInfo);
        Assert.True(world.Host.Capture.ContainsText("The map could not be loaded"));
    }

    [Fact]
    public void Edit_mode_load_waits_a_second_and_adds_over_the_terrain()
    {
        using var world = new VoxelWorld(withCamera: false);
        var builder = new SceneObject("Builder");
        var loader = builder.AddComponent<BuildVoxelLoader>(l =>
        {
            l.VoxelTerrain = world.Terrain;
            l.MapFile = """{"CommonBlocks": [{"id": 1, "x": 2}], "FinishBlocks": [], "HurtBlocks": [], "StartPositionInfo": {"rotY": 10}}""";
        });
        var editor = builder.AddComponent<EditModeUIController>(e =>
        {
            e.VoxelTerrain = world.Terrain;
            e.Loader = loader;
        });
        world.Host.Step();
        var start = loader._mStartPositionInfo;
        // Removing the loaded block makes the reload visible, since the cell stays at -1 until the
        // map is placed again.
        world.Terrain.RemoveBlockAt(2, 0, 0, ChunkType.Common);

        editor.LoadMap();
        // At 0.9 seconds the map must not be back yet; the next 0.2 seconds pass the one-second
        // delay.
        world.Host.StepSeconds(0.9f);
        Assert.Equal(-1, world.Terrain.GetBlockID(2, 0, 0, ChunkType.Common));
        world.Host.StepSeconds(0.2f);

        Assert.Equal(1, world.Terrain.GetBlockID(2, 0, 0, ChunkType.Common));
        // The reload adds blocks only: the start position object from the first load must survive,
        // although the map text carries one too.
        Assert.Same(start, loader._mStartPositionInfo);
        Assert.Single(editor.SaveMap().CommonBlocks!);
    }

    [Fact]
    public void Write_to_file_writes_utf8_without_a_mark_or_an_added_line_end()
    {
        using var world = new VoxelWorld(withCamera: false);
        // The test does not create the maps directory itself, so WriteToFile has to cope with its
        // absence.
        string path = Path.Combine(AppPaths.PersistentDataPath, "maps", "saved.json");

        BuildVoxelLoader.WriteToFile(path, "{\"é\": 1}");
        // Shorter than the first text, so leftover bytes would show if the file were overwritten
        // without being cut.
        BuildVoxelLoader.WriteToFile(path, "{}");

        Assert.Equal("{}"u8.ToArray(), File.ReadAllBytes(path));
        BuildVoxelLoader.WriteToFile(path, "é");
        // The letter takes two bytes in UTF-8; a byte order mark would put three more in front of
        // them.
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(path));
    }

    [Fact]
    public void The_menu_loader_places_its_map_without_events_or_refresh()
    {
        using var world = new VoxelWorld(withCamera: false);
        new SceneObject("Menu").AddComponent<VoxelLoaderForMenuController>(m =>
        {
            m.Terrain = world.Terrain;
            m.MapFile = """{"CommonBlocks": [{"id": 1}], "FinishBlocks": [{"id": 5, "y": 3}], "HurtBlocks": [{"id": 4, "z": -2}]}""";
        });

        world.Host.StepSeconds(1.5f);

        // One block in each of three layers gives three chunks, because layers do not share chunks
        // even where their cells are close.
        Assert.Equal(3, world.Terrain.chunks.Count);
        // By 1.5 seconds a refresh like the build loader's would have produced meshes, so null
        // meshes and no running workers show that none took place.
        Assert.All(world.Terrain.chunks.Values, c => Assert.Null(c.meshHolder.Mesh));
        Assert.Equal(0, Chunk.RunningWorkers);
    }

    [Fact]
    public void A_broken_menu_map_is_logged()
    {
        using var world = new VoxelWorld(withCamera: false);
        new SceneObject("Menu").AddComponent<VoxelLoaderForMenuController>(m =>
        {
            m.Terrain = world.Terrain;
            m.MapFile = "not json";
        });

        // One frame is enough, because the menu loader parses its map without a delay.
        world.Host.Step();

        Assert.True(world.Host.Capture.ContainsText("The menu map could not be loaded"));
    }
}
