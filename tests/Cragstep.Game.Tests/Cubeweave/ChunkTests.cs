/*
 * Exercises a single terrain chunk on a headless host: its name and components, reads and writes
 * of its cells, deletion, and the way visibility leads to a mesh. Each test builds its own
 * VoxelWorld, takes a chunk from CreateChunk or writes a block and finds the chunk that holds it,
 * then checks the chunk's state or the captured log. Showing a dirty chunk only starts the mesh
 * work, and the result arrives while the host steps, so tests that need a mesh call Settle first.
 */
using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.Cubeweave;

/// <summary>
/// Chunk.curID and Chunk.RunningWorkers are static. xUnit runs the classes of one collection one
/// after another, so they don't disturb each other's counts.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ChunkTests
{
    [Fact]
    public void A_chunk_is_named_after_its_layer_and_id_and_carries_its_components_in_order()
    {
        using var world = new VoxelWorld();
        // The counter is read before the chunk is made, so the test holds whatever number it has
        // reached.
        int next = Chunk.curID;

        var chunk = world.Terrain.CreateChunk(0, 0, 0, ChunkType.Common);

        Assert.Equal(next, chunk.id);
        Assert.Equal(next + 1, Chunk.curID);
        Assert.Equal($"CHUNK_Common_{next}", chunk.sceneObject.Name);
        // The two sequences are compared item by item, so a change in the order of the components
        // fails too.
        Assert.Equal(
            [typeof(MeshHolder), typeof(MeshRenderer), typeof(ChunkManager), typeof(MeshCollider)],
            chunk.sceneObject.GetComponents<Component>().Select(c => c.GetType()));
        Assert.Same(chunk, chunk.chunkManager.parent);
        Assert.False(chunk.visible);
        Assert.False(chunk.dirty);
        Assert.Same(world.Terrain.Transform, chunk.sceneObject.Transform.Parent);
    }

    [Fact]
    public void Chunk_ids_start_over_in_every_headless_host()
    {
        int first;
        // This world is closed before the next one is built. Its two chunks move the counter on by
        // two, so a counter that did not start over would give the next chunk first + 2.
        using (var world = new VoxelWorld())
        {
            first = world.Terrain.CreateChunk(0, 0, 0, ChunkType.Common).id;
            world.Terrain.CreateChunk(16, 0, 0, ChunkType.Common);
        }

        using var again = new VoxelWorld();
        Assert.Equal(first, again.Terrain.CreateChunk(0, 0, 0, ChunkType.Common).id);
    }

    [Fact]
    public void A_hazard_chunk_without_a_player_is_made_without_a_warning()
    {
        // The main menu's background map has hazards and no player: nothing is wrong there.
        using var world = new VoxelWorld();

        var chunk = world.Terrain.CreateChunk(0, 0, 0, ChunkType.Hurt);

        Assert.NotNull(chunk);
        Assert.DoesNotContain(world.Host.Capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_common_chunk_does_not_look_for_the_player()
    {
        using var world = new VoxelWorld();

        world.Terrain.CreateChunk(0, 0, 0, ChunkType.Common);

        // The whole captured log is searched, whatever the level of the entry.
        Assert.False(world.Host.Capture.ContainsText("IgnoreCollision"));
    }

    /// <summary>
    /// The chunk is 16 cells wide, so valid indices run from 0 to 15: 16 is the first past the end
    /// and -1 the first before the start. Each row breaks one axis and leaves the other two valid.
    /// </summary>
    [Theory]
    [InlineData(16, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 16, 0)]
    [InlineData(0, 0, -1)]
    public void Cells_out_of_range_read_as_empty_and_ignore_writes(int x, int y, int z)
    {
        using var world = new VoxelWorld();
        var chunk = world.Terrain.CreateChunk(0, 0, 0, ChunkType.Common);

        chunk.SetBlockID(x, y, z, 1);

        Assert.Equal(-1, chunk.GetBlockID(x, y, z));
        Assert.Null(chunk.GetBlock(x, y, z));
        Assert.False(chunk.dirty);
        // The chunk and its manager each hold a dirty flag, and an ignored write must raise
        // neither.
        Assert.False(chunk.chunkManager.dirty);
    }

    [Fact]
    public void Setting_minus_one_empties_an_occupied_cell_and_marks_the_chunk_dirty()
    {
        using var world = new VoxelWorld();
        var chunk = world.Terrain.CreateChunk(0, 0, 0, ChunkType.Common);
        chunk.SetBlockID(1, 1, 1, 1);
        // Cleared after the setup write, so that the chunk's flag checked below can only come from
        // the removal.
        chunk.dirty = false;

        chunk.SetBlockID(1, 1, 1, -1);

        Assert.Equal(-1, chunk.GetBlockID(1, 1, 1));
        Assert.True(chunk.dirty);
        Assert.True(chunk.chunkManager.dirty);
        // The count covers occupied cells only, so emptying the one block brings it back to 0.
        Assert.Equal(0, chunk.count);
    }

    [Fact]
    public void Get_blocks_gives_world_coordinates_with_local_x_outermost()
    {
        using var world = new VoxelWorld();
        // World coordinates are this corner plus the local cell: local (1, 2, 3) becomes (17, 2,
        // -13).
        var chunk = world.Terrain.CreateChunk(16, 0, -16, ChunkType.Common);
        // The cells are written out of order on purpose of the check: the expected list runs by
        // local x, then y, then z, so (0, 0, 1) comes first although it is written third. Its id 0
        // is a real block, since only -1 means empty.
        chunk.SetBlockID(1, 0, 0, 2);
        chunk.SetBlockID(0, 1, 0, 1);
        chunk.SetBlockID(0, 0, 1, 0);
        chunk.SetBlockID(1, 2, 3, 1);

        Assert.Equal(
            [new BlockEntity(0, 16, 0, -15), new BlockEntity(1, 16, 1, -16), new BlockEntity(2, 17, 0, -16), new BlockEntity(1, 17, 2, -13)],
            chunk.GetBlocks());
    }

    [Fact]
    public void Set_blocks_adopts_an_array_of_the_right_size_only()
    {
        using var world = new VoxelWorld();
        var chunk = world.Terrain.CreateChunk(0, 0, 0, ChunkType.Common);
        chunk.SetBlockID(0, 0, 0, 1);
        chunk.dirty = false;

        // Only the last dimension is wrong. The array is refused whole, so the old block stays and
        // the chunk isn't marked dirty.
        chunk.SetBlocks(new Block?[16, 16, 8]);

        Assert.Equal(1, chunk.GetBlockID(0, 0, 0));
        Assert.False(chunk.dirty);
        Assert.True(world.Host.Capture.Contains(LogLevel.Error, "Chunk SetBlocks is invalid in size, please provide a 3D array of blocks with the same size as the chunk."));

        var cells = new Block?[16, 16, 16];
        cells[2, 3, 4] = new Block(chunk, VoxelWorld.Glass);
        // The earlier SetBlockID raised this flag. It is cleared here to show that SetBlocks marks
        // the chunk alone and leaves the manager's flag as it was.
        chunk.chunkManager.dirty = false;
        chunk.SetBlocks(cells);

        Assert.Equal(VoxelWorld.Glass, chunk.GetBlockID(2, 3, 4));
        // The block set at the start is gone because the new array replaces all cells and isn't
        // merged with the old ones.
        Assert.Equal(-1, chunk.GetBlockID(0, 0, 0));
        Assert.True(chunk.dirty);
        Assert.False(chunk.chunkManager.dirty);
    }

    [Fact]
    public void Clear_empties_every_cell_and_marks_both_flags()
    {
        using var world = new VoxelWorld();
        world.Terrain.Fill(Vector3.Zero, new Vector3(4, 4, 4), 1, ChunkType.Common);
        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;
        // Filling raises the flags, so both are lowered before Clear to show that Clear itself
        // raises them.
        chunk.dirty = false;
        chunk.chunkManager.dirty = false;

        chunk.Clear();

        Assert.Equal(0, chunk.count);
        Assert.True(chunk.dirty);
        Assert.True(chunk.chunkManager.dirty);
    }

    [Fact]
    public void Delete_without_a_terrain_logs_and_destroys_nothing()
    {
        using var world = new VoxelWorld();
        // Built directly and not through CreateChunk, so no terrain owns it.
        var chunk = new Chunk(0, 0, 0, 16, ChunkType.Common);

        chunk.Delete();
        // A frame is run before the checks, so that a removal taking effect only then would show
        // as well.
        world.Host.Step();

        Assert.True(SceneObject.IsPresent(chunk.sceneObject));
        Assert.NotNull(chunk.m);
        Assert.True(world.Host.Capture.Contains(LogLevel.Error, "This chunk has been created without a terrain, to delete it, you must do it manually"));
    }

    [Fact]
    public void Delete_removes_the_chunk_and_its_object_from_the_terrain()
    {
        using var world = new VoxelWorld();
        world.Terrain.SetBlockID(-3, 5, 20, 1, ChunkType.Hurt);
        // The chunk is found by the coordinates of a cell inside it, negative x included, not by
        // its corner.
        var chunk = world.Terrain.FindChunk(-3, 5, 20, ChunkType.Hurt)!;

        chunk.Delete();

        // There is no Step before these checks: the mesh, the scene object and the terrain's entry
        // must all be gone when Delete returns.
        Assert.Null(chunk.m);
        Assert.False(SceneObject.IsPresent(chunk.sceneObject));
        Assert.Empty(world.Terrain.chunks);
    }

    [Fact]
    public void A_finish_chunk_stays_hidden_unless_the_terrain_renders_finish_triggers()
    {
        using var world = new VoxelWorld();
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Flag, ChunkType.Finish);
        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Finish)!;

        // The setter may refuse: with finish triggers not rendered, visible still reads false, no
        // worker starts and the holder gets no mesh.
        chunk.visible = true;

        Assert.False(chunk.visible);
        Assert.Equal(0, Chunk.RunningWorkers);
        Assert.Null(chunk.meshHolder.Mesh);

        world.Terrain.RenderFinishTriggers = true;
        // Turning the terrain option on doesn't show the chunk by itself here, so visible is set
        // again.
        chunk.visible = true;
        world.Settle();

        Assert.True(chunk.visible);
        Assert.NotNull(chunk.meshHolder.Mesh);
        // A lone cube has 6 faces with 4 vertices each, which makes 24.
        Assert.Equal(24, chunk.meshHolder.Mesh!.VertexCount);
    }

    [Fact]
    public void Showing_a_dirty_chunk_builds_its_mesh_and_collision_surface_through_the_pump()
    {
        using var world = new VoxelWorld();
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;

        chunk.visible = true;
        // The renderer and its material are in place as soon as visible is set, before the mesh is
        // there.
        Assert.True(chunk.renderer.Enabled);
        Assert.Same(world.Terrain.material, chunk.renderer.SharedMaterial);
        world.Settle();

        Assert.False(chunk.dirty);
        // Either state is accepted: the chunk still waits for batching, or the terrain's last
        // batch has already taken in this one chunk.
        Assert.True(chunk.needsBatching || world.Terrain.lastBatch_chunkCount == 1);
        // The holder and the collider share one mesh object, so a change to that mesh reaches
        // both.
        Assert.Same(chunk.m, chunk.meshHolder.Mesh);
        Assert.Same(chunk.m, chunk.collider.SharedMesh);
        // 6 faces of 2 triangles with 3 indices each give 36.
        Assert.Equal(36, chunk.m!.Triangles.Length);
    }

    [Fact]
    public void Without_colliders_the_collision_surface_is_left_alone()
    {
        using var world = new VoxelWorld(t => t.enableColliders = false);
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;

        chunk.visible = true;
        world.Settle();

        Assert.NotNull(chunk.meshHolder.Mesh);
        Assert.Null(chunk.collider.SharedMesh);
    }

    [Fact]
    public void Hiding_switches_off_only_the_renderer()
    {
        using var world = new VoxelWorld();
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;
        chunk.visible = true;
        // The mesh has to exist before the chunk is hidden, otherwise the checks below could not
        // tell keeping it from never having built it.
        world.Settle();

        chunk.visible = false;

        Assert.False(chunk.renderer.Enabled);
        Assert.NotNull(chunk.meshHolder.Mesh);
        Assert.NotNull(chunk.collider.SharedMesh);
    }
}
