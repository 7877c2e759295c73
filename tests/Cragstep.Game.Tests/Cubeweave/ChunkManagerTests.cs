/*
 * Drives the visibility check of chunks by placing the main camera, stepping the host and reading
 * the chunk's flags. Most cases put a chunk at the origin, let one check run, then move the camera
 * and step long enough for the next timed check. The rest cover what happens to far chunks, the
 * messages logged when a camera or chunk is missing, and the static camera cache.
 */
using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.Cubeweave;

/// <summary>
/// ChunkManager.camera is static, so these tests share it; xUnit runs the tests of one collection
/// one after another.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ChunkManagerTests
{
    // The chunk at the origin has its centre at (8, 8, 8); the render distance is 30.
    [Theory]
    [InlineData(29.9f, true)]
    [InlineData(30f, true)]
    [InlineData(30.1f, false)]
    public void A_chunk_is_shown_within_render_distance_of_its_centre(float distance, bool shown)
    {
        // The camera differs from the centre only in z, so the distance is the offset itself: 30
        // puts it at z = 38 and still counts as in range, while 38.1 does not.
        using var world = new VoxelWorld(cameraAt: new Vector3(8, 8, 8 + distance));
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;

        world.Host.Step();

        Assert.Equal(shown, chunk.visible);
        Assert.Equal(shown, chunk.chunkManager.wasVisible);
    }

    [Fact]
    public void Ignoring_height_shows_a_chunk_straight_above_the_camera()
    {
        // The camera shares x and z with the chunk's centre, so the distance without height is 0
        // although the two are 5008 apart in y.
        using var world = new VoxelWorld(t => t.ignoreYAxis = true, cameraAt: new Vector3(8, -5000, 8));
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Dirt, ChunkType.Common);

        world.Host.Step();

        Assert.True(world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!.visible);
    }

    [Fact]
    public void A_chunk_coming_into_range_is_shown_at_its_next_check_within_a_second()
    {
        using var world = new VoxelWorld(cameraAt: new Vector3(8, 8, 200));
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;
        world.Host.Step(10);
        Assert.False(chunk.visible);

        world.Camera!.Transform.Position = new Vector3(8, 8, 10);
        int frames = world.Host.StepUntil(() => chunk.visible, 120, "the chunk to be shown");

        // Checks are timed rather than made on each step, so the chunk may appear some frames
        // after the move, but no later than the 61st.
        Assert.InRange(frames, 1, 61);
        // The visible flag can be set before the mesh is built, so the work has to settle before
        // the mesh is looked at.
        world.Settle();
        Assert.NotNull(chunk.meshHolder.Mesh);
    }

    [Fact]
    public void Only_a_far_chunk_that_was_never_modified_is_disposed()
    {
        using var world = new VoxelWorld(t => t.renderDistance = 20f);
        // This chunk is created without setting a block, while the next one comes into being
        // through an edit; that is the difference the test depends on.
        var untouched = world.Terrain.CreateChunk(0, 0, 0, ChunkType.Common);
        world.Terrain.SetBlockID(20, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        var edited = world.Terrain.FindChunk(20, 0, 0, ChunkType.Common)!;
        // Both chunks may be disposed as far as this flag goes, so only the edit can save the
        // second one.
        foreach (var chunk in world.Terrain.chunks.Values)
        {
            chunk.chunkManager.destroyUnused = true;
        }

        // One check with the camera near marks the chunk as shown, so what follows is the case of
        // a chunk going out of range.
        world.Host.Step();
        Assert.True(untouched.chunkManager.wasVisible);
        world.Camera!.Transform.Position = new Vector3(500, 0, 0);
        world.Host.StepSeconds(1.5f);

        Assert.DoesNotContain(untouched, world.Terrain.chunks.Values);
        // Disposal has to remove both the terrain's entry and the scene object; the edited chunk
        // keeps its entry and is merely hidden.
        Assert.False(SceneObject.IsPresent(untouched.sceneObject));
        Assert.Contains(edited, world.Terrain.chunks.Values);
        Assert.False(edited.visible);
    }

    [Fact]
    public void Without_disposal_a_far_chunk_is_only_hidden()
    {
        using var world = new VoxelWorld();
        var chunk = world.Terrain.CreateChunk(0, 0, 0, ChunkType.Common);
        world.Host.Step();
        world.Camera!.Transform.Position = new Vector3(500, 0, 0);
        world.Host.StepSeconds(1.5f);

        Assert.Contains(chunk, world.Terrain.chunks.Values);
        Assert.False(chunk.visible);
    }

    [Fact]
    public void Without_a_main_camera_every_check_warns_and_visibility_stays()
    {
        using var world = new VoxelWorld(withCamera: false);
        world.Terrain.CreateChunk(0, 0, 0, ChunkType.Common);

        world.Host.StepSeconds(2.1f);

        // Three warnings in 2.1 seconds fit one check at the start and one after each full second.
        Assert.Equal(3, world.Host.Capture.Entries.Count(e => e.Message == "There is no main camera avaliable for ChunkManager"));
    }

    [Fact]
    public void A_manager_without_a_chunk_reports_at_every_check()
    {
        using var world = new VoxelWorld();
        // Added by hand, the component has neither chunk nor terrain. Calling UpdateChunk directly
        // avoids the timer, and two calls must give two messages.
        var stray = new SceneObject("Stray").AddComponent<ChunkManager>();

        stray.UpdateChunk();
        stray.UpdateChunk();

        Assert.Equal(2, world.Host.Capture.Entries.Count(e => e.Message == "ChunkManager has been created without a chunk and/or terrain, please do not manually assign ChunkManager."));
    }

    [Fact]
    public void The_camera_cache_takes_the_new_main_camera_once_the_old_one_is_gone()
    {
        using var world = new VoxelWorld();
        // Reading the property here fills the cache with the first camera, so the later read shows
        // that a destroyed camera is not kept.
        Assert.Same(world.Camera, ChunkManager.camera);

        SceneObject.Destroy(world.Camera!.SceneObject);
        world.Host.Step();
        var replacement = new SceneObject("Other camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

        Assert.Same(replacement, ChunkManager.camera);
    }
}
