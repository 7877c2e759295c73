/*
 * Tests the terrain's public operations on small worlds: cell and chunk addressing, shapes,
 * neighbour queries, chunk lifetime, refreshing, batching and world files. Each test makes its own
 * VoxelWorld, usually without a camera, changes blocks and reads the result back through the
 * terrain. Tests that depend on meshes call Settle first, because meshes are built by workers. An
 * id of -1 stands for an empty cell throughout. Layers and Filled turn a terrain's contents into
 * short lists that can be compared directly.
 */
using System.Numerics;
using Cubeweave;
using Kiln;

namespace Cragstep.Game.Tests.Cubeweave;

[Collection(EngineCollection.Name)]
public sealed class VoxelTerrainTests
{
    [Fact]
    public void A_negative_cell_lands_in_the_chunk_below_zero()
    {
        using var world = new VoxelWorld(withCamera: false);

        world.Terrain.SetBlockID(new Vector3(-1, 0, 0), 3, ChunkType.Common);

        var (key, chunk) = Assert.Single(world.Terrain.chunks);
        // Cell -1 rounds down to origin -16 and becomes local cell 15. Rounding toward zero would
        // put it in the chunk at 0. The same goes for -0.5 below, which belongs to cell -1.
        Assert.Equal((new Vector3(-16, 0, 0), ChunkType.Common), key);
        Assert.Equal(3, chunk.GetBlockID(15, 0, 0));
        Assert.Equal(3, world.Terrain.GetBlockID(new Vector3(-0.5f, 0.2f, 0.9f), ChunkType.Common));
        Assert.Equal((short)-1, world.Terrain.GetBlockID(new Vector3(0.5f, 0.2f, 0.9f), ChunkType.Common));
    }

    /// <summary>
    /// Float arithmetic would fail on the large values: 16777217 is the first whole number a
    /// float32 can't hold. For -16777233 the floor gives -1048578 chunks of 16, which is -16777248.
    /// The lowest int is itself a multiple of 16 and must not overflow.
    /// </summary>
    [Theory]
    [InlineData(16, 16)]
    [InlineData(15, 0)]
    [InlineData(-16, -16)]
    [InlineData(-17, -32)]
    [InlineData(16777217, 16777216)]
    [InlineData(-16777233, -16777248)]
    [InlineData(268435440, 268435440)]
    [InlineData(int.MinValue, int.MinValue)]
    public void Chunk_origins_come_from_integer_floor_division(int cell, int origin)
    {
        using var world = new VoxelWorld(withCamera: false);

        world.Terrain.SetBlockID(cell, 0, 0, 1, ChunkType.Common);

        Assert.Equal(origin, Assert.Single(world.Terrain.chunks.Values).x);
        Assert.Equal(1, world.Terrain.GetBlockID(cell, 0, 0, ChunkType.Common));
    }

    /// <summary>
    /// With a chunk size of 10 this cell belongs to origin 167772170, but floats of that size lie
    /// 16 apart. Chunk sizes that are powers of two, such as 16, don't meet this problem within the
    /// int range.
    /// </summary>
    [Fact]
    public void A_cell_whose_chunk_key_would_not_be_exact_is_refused_with_an_error()
    {
        using var world = new VoxelWorld(t => t.ChunkSize = 10, withCamera: false);
        // 10 × 16777217 cannot be held exactly by a float32 key; the block would otherwise vanish.
        int cell = 167772175;

        world.Terrain.SetBlockID(cell, 0, 0, 1, ChunkType.Common);

        Assert.Empty(world.Terrain.chunks);
        Assert.False(world.Terrain.CanHoldCell(cell, 0, 0));
        Assert.True(world.Host.Capture.ContainsText("lies too far out"));
    }

    [Fact]
    public void Layers_hold_independent_blocks_and_remove_at_takes_common_first()
    {
        using var world = new VoxelWorld(withCamera: false);
        var pos = new Vector3(2.5f, 1, 2);
        world.Terrain.SetBlockID(pos, VoxelWorld.Dirt, ChunkType.Common);
        world.Terrain.SetBlockID(pos, VoxelWorld.Lava, ChunkType.Hurt);
        world.Terrain.SetBlockID(pos, VoxelWorld.Flag, ChunkType.Finish);

        // Each call empties one layer, in the order Common, Hurt, Finish, which is also the order
        // Layers returns. The three chunks remain even when their last block is gone.
        world.Terrain.RemoveBlockAt(pos);
        Assert.Equal([-1, VoxelWorld.Lava, VoxelWorld.Flag], Layers(world, pos));
        world.Terrain.RemoveBlockAt(pos);
        Assert.Equal([-1, -1, VoxelWorld.Flag], Layers(world, pos));
        world.Terrain.RemoveBlockAt(pos);
        Assert.Equal([-1, -1, -1], Layers(world, pos));
        Assert.Equal(3, world.Terrain.chunks.Count);
    }

    [Fact]
    public void Removing_where_no_chunk_exists_makes_none_and_an_emptied_chunk_stays()
    {
        using var world = new VoxelWorld(withCamera: false);

        // Removing a block and setting -1 are two routes to the same empty cell, and neither may
        // create a chunk just to hold nothing.
        world.Terrain.RemoveBlockAt(40, 0, 0, ChunkType.Common);
        world.Terrain.SetBlockID(0, 0, 0, -1, ChunkType.Hurt);
        Assert.Empty(world.Terrain.chunks);

        world.Terrain.SetBlockID(0, 0, 0, 1, ChunkType.Common);
        world.Terrain.RemoveBlockAt(Vector3.Zero, ChunkType.Common);
        Assert.Equal(0, Assert.Single(world.Terrain.chunks.Values).count);
    }

    /// <summary>
    /// The block lists taken from a terrain follow its chunk order, so this order reaches saved
    /// maps as well. The origins are deliberately unsorted, so neither sorting nor hashing would
    /// pass by luck.
    /// </summary>
    [Fact]
    public void Chunks_enumerate_in_the_order_they_were_added()
    {
        using var world = new VoxelWorld(withCamera: false);
        int[] order = [5, -3, 9, 0, -7, 2, 11, -1];
        foreach (int i in order)
        {
            world.Terrain.SetBlockID(i * 16, 0, 0, 1, ChunkType.Common);
        }

        Assert.Equal(order.Select(i => i * 16), world.Terrain.chunks.Values.Select(c => c.x));
        Assert.Equal(order.Select(i => i * 16), BuildVoxelLoader.GetBlocks(world.Terrain, ChunkType.Common).Select(b => b.x));
    }

    /// <summary>
    /// Each axis runs from a toward b and stops before b: 0 to 2 gives 0 and 1, while 2 to 0 gives
    /// 2 and 1. An axis with equal ends covers nothing, so the whole fill is empty. Fractions are
    /// floored first, so 0.7 to 2.1 acts as 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 2, 1, 1, "0,0,0;1,0,0")]
    [InlineData(2, 0, 0, 0, 1, 1, "2,0,0;1,0,0")]
    [InlineData(0, 0, 0, 2, 0, 1, "")]
    [InlineData(0, 0, 0, -1, -2, 1, "0,0,0;0,-1,0")]
    [InlineData(0.7, 0.2, 0.9, 2.1, 1.9, 1.1, "0,0,0;1,0,0")]
    public void Fill_covers_from_a_toward_b_excluding_b(float ax, float ay, float az, float bx, float by, float bz, string cells)
    {
        using var world = new VoxelWorld(withCamera: false);

        world.Terrain.Fill(new Vector3(ax, ay, az), new Vector3(bx, by, bz), 1, ChunkType.Common);

        // Both sides are sorted because the test fixes which cells are filled, not the order in
        // which they are listed.
        Assert.Equal(cells.Split(';', StringSplitOptions.RemoveEmptyEntries).Order(), Filled(world).Order());
    }

    [Fact]
    public void A_sphere_of_radius_one_is_its_centre_and_radius_two_is_a_small_ball()
    {
        using var world = new VoxelWorld(withCamera: false);
        world.Terrain.Sphere(new Vector3(0.5f, 0.5f, 0.5f), 1, 1, ChunkType.Common);
        // The radius itself is excluded, so at radius 1 the six direct neighbours, at distance 1,
        // are left out.
        Assert.Equal(["0,0,0"], Filled(world));

        world.Terrain.Sphere(new Vector3(40, 40, 40), 2, 1, ChunkType.Common);
        // Offsets shorter than 2: the centre, 6 at distance 1, 12 at √2 and 8 at √3.
        Assert.Equal(28, Filled(world).Count);
    }

    /// <summary>
    /// Zero is refused with a logged error and not an exception, and no chunk may be left behind.
    /// </summary>
    [Fact]
    public void A_sphere_of_radius_zero_logs_and_places_nothing()
    {
        using var world = new VoxelWorld(withCamera: false);

        world.Terrain.Sphere(Vector3.Zero, 0, 1, ChunkType.Common);

        Assert.Empty(world.Terrain.chunks);
        Assert.True(world.Host.Capture.Contains(LogLevel.Error, "Attemped creating a sphere but the radius is too small (<= 0)"));
    }

    [Fact]
    public void Neighbour_queries_look_at_the_right_cells()
    {
        using var world = new VoxelWorld(withCamera: false);
        // The upper corner is excluded, so this is a solid cube with cells 0 to 2 on each axis and
        // one fully enclosed cell at (1, 1, 1).
        world.Terrain.Fill(Vector3.Zero, new Vector3(3, 3, 3), 1, ChunkType.Common);

        Assert.False(world.Terrain.IsBlockVisible(1, 1, 1, ChunkType.Common));
        Assert.True(world.Terrain.IsBlockVisible(1, 2, 1, ChunkType.Common));
        // Ground means open above, ceiling open below and wall open at a side. The top middle cell
        // at y = 2 therefore counts as ground, and (0, 1, 1) as wall because its lower x side is
        // free.
        Assert.True(world.Terrain.IsBlockGround(1, 2, 1, ChunkType.Common));
        Assert.False(world.Terrain.IsBlockGround(1, 1, 1, ChunkType.Common));
        Assert.True(world.Terrain.IsBlockCeiling(new Vector3(1, 0, 1), ChunkType.Common));
        Assert.False(world.Terrain.IsBlockWall(1, 1, 1, ChunkType.Common));
        Assert.True(world.Terrain.IsBlockWall(0, 1, 1, ChunkType.Common));
        // The cell at (5, 5, 5) is empty. The wall query needs a block there, while the visibility
        // query looks at the neighbours and answers true even for an empty cell.
        Assert.False(world.Terrain.IsBlockWall(5, 5, 5, ChunkType.Common));
        Assert.True(world.Terrain.IsBlockVisible(5, 5, 5, ChunkType.Common));
    }

    [Fact]
    public void Chunk_lookups_accept_both_forms_and_delete_by_exact_origin()
    {
        using var world = new VoxelWorld(withCamera: false);
        world.Terrain.SetBlockID(20, 3, -4, 1, ChunkType.Hurt);

        // Cell (20, 3, -4) belongs to the chunk at (16, 0, -16), and a lookup accepts any position
        // within it, whole or fractional.
        Assert.True(world.Terrain.ChunkExists(31, 0, -16, ChunkType.Hurt));
        Assert.True(world.Terrain.ChunkExists(new Vector3(16.2f, 15.9f, -0.1f), ChunkType.Hurt));
        Assert.False(world.Terrain.ChunkExists(20, 3, -4, ChunkType.Common));

        // A cell inside the chunk is not its origin, so this call leaves the chunk alone. The
        // exact origin used below removes it.
        world.Terrain.DeleteChunk(20, 3, -4, ChunkType.Hurt);
        Assert.Single(world.Terrain.chunks);
        world.Terrain.RemoveChunk(16, 0, -16, ChunkType.Hurt);
        Assert.Empty(world.Terrain.chunks);
    }

    /// <summary>
    /// The chunk already there keeps its place, and the refused one gets no parent, so it is not
    /// left half attached to the terrain.
    /// </summary>
    [Fact]
    public void Adding_a_chunk_at_a_taken_key_does_nothing()
    {
        using var world = new VoxelWorld(withCamera: false);
        var first = world.Terrain.CreateChunk(0, 0, 0, ChunkType.Common);
        var second = new Chunk(0, 0, 0, 16, ChunkType.Common);

        world.Terrain.AddChunk(second, ChunkType.Common);

        Assert.Same(first, Assert.Single(world.Terrain.chunks.Values));
        Assert.Null(second.parent);
    }

    [Fact]
    public void Get_chunks_measures_to_each_origin()
    {
        using var world = new VoxelWorld(withCamera: false);
        foreach (int x in (int[])[0, 16, 32, 64])
        {
            world.Terrain.CreateChunk(x, 0, 0, ChunkType.Common);
        }

        // Distance is measured to the chunk's origin, not its centre, and the limit is included: 0
        // and 32 both lie exactly 16 from the query point.
        Assert.Equal([0, 16, 32], world.Terrain.GetChunks(new Vector3(16, 0, 0), 16f).Select(c => c.x));
        // The whole number 2 selects another overload, which is not a distance in blocks: the
        // chunk at 32 is found although it lies 32 away.
        Assert.Equal([32, 64], world.Terrain.GetChunks(new Vector3(64, 0, 0), 2).Select(c => c.x));
    }

    [Fact]
    public void Clear_destroys_every_chunk_and_child_object()
    {
        using var world = new VoxelWorld(withCamera: false);
        world.Terrain.SetBlockID(0, 0, 0, 1, ChunkType.Common);
        world.Terrain.SetBlockID(100, 0, 0, 1, ChunkType.Hurt);
        // A child object that is no chunk shows that Clear empties the terrain's whole subtree, so
        // nothing worth keeping should be parented there.
        var extra = new SceneObject("Decoration");
        extra.Transform.SetParent(world.Terrain.Transform, worldPositionStays: false);
        // The chunks are copied out first, since the terrain's own collection is empty after
        // Clear.
        var chunks = world.Terrain.chunks.Values.ToArray();

        world.Terrain.Clear();
        world.Host.Step();

        Assert.Empty(world.Terrain.chunks);
        Assert.All(chunks, c => Assert.Null(c.m));
        Assert.All(chunks, c => Assert.False(SceneObject.IsPresent(c.sceneObject)));
        Assert.False(SceneObject.IsPresent(extra));
    }

    [Fact]
    public void Fast_refresh_rebuilds_only_chunks_that_are_dirty_and_visible()
    {
        using var world = new VoxelWorld(cameraAt: new Vector3(8, 8, 8));
        world.Terrain.SetBlockID(0, 0, 0, 1, ChunkType.Common);
        // Far from the camera, this chunk is never shown, so its mesh is never built and it keeps
        // its dirty mark. That is why the terrain as a whole still reports dirty after settling.
        world.Terrain.SetBlockID(500, 0, 0, 1, ChunkType.Common);
        world.Settle();
        var near = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;
        var far = world.Terrain.FindChunk(500, 0, 0, ChunkType.Common)!;
        Assert.True(world.Terrain.dirty);

        world.Terrain.SetBlockID(1, 0, 0, 1, ChunkType.Common);
        world.Terrain.FastRefresh();
        world.Settle();

        // Two touching cubes have 12 faces, of which the two between them are dropped; the
        // remaining 10 with 4 vertices each make 40.
        Assert.Equal(40, near.m!.VertexCount);
        Assert.Null(far.meshHolder.Mesh);
        Assert.True(far.dirty);
    }

    /// <summary>
    /// A shorter disposal distance would throw away chunks still in view. Asking for 10 yields the
    /// render distance of 30, and raising that to 90 lifts the disposal distance with it.
    /// </summary>
    [Fact]
    public void Disposal_distance_never_falls_below_render_distance()
    {
        using var world = new VoxelWorld(withCamera: false);

        world.Terrain.disposeDistance = 10f;
        Assert.Equal(30f, world.Terrain.disposeDistance);
        world.Terrain.renderDistance = 90f;
        Assert.Equal(90f, world.Terrain.disposeDistance);
    }

    /// <summary>
    /// A negative interval switches batching off altogether: the timer doesn't even advance, and
    /// the new chunk keeps its request for batching.
    /// </summary>
    [Fact]
    public void Negative_batching_interval_never_batches()
    {
        using var world = new VoxelWorld(t => t.staticBatchingInterval = -1f);
        world.Terrain.SetBlockID(0, 0, 0, 1, ChunkType.Common);

        world.Settle();
        world.Host.Step(30);

        Assert.Equal(0, world.Terrain.lastBatch_chunkCount);
        Assert.Equal(0f, world.Terrain.timer);
        Assert.True(world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!.needsBatching);
    }

    [Fact]
    public void Zero_batching_interval_checks_every_frame_and_batches_new_meshes()
    {
        using var world = new VoxelWorld(t => t.staticBatchingInterval = 0f);
        world.Terrain.CreateChunk(0, 0, 0, ChunkType.Common);
        Assert.True(world.Terrain.batchDirty);

        world.Host.Step();
        Assert.Equal(1, world.Terrain.lastBatch_chunkCount);

        world.Terrain.SetBlockID(20, 0, 0, 1, ChunkType.Common);
        world.Host.Step();
        Assert.Equal(2, world.Terrain.lastBatch_chunkCount);

        world.Settle();
        var chunk = world.Terrain.FindChunk(20, 0, 0, ChunkType.Common)!;
        // The pass that follows a new mesh runs only while something is dirty or the count changed.
        Assert.True(chunk.needsBatching);
        // A block in a new chunk changes the chunk count, which triggers the pass that also takes
        // in the mesh finished earlier.
        world.Terrain.SetBlockID(300, 0, 0, 1, ChunkType.Common);
        world.Host.Step();
        Assert.False(chunk.needsBatching);
        Assert.True(chunk.renderer.IsStatic);
    }

    [Fact]
    public void Block_lookups_through_the_terrain_do_not_allocate()
    {
        using var world = new VoxelWorld(withCamera: false);
        world.Terrain.Fill(new Vector3(-20, -2, -20), new Vector3(20, 2, 20), 1, ChunkType.Common);
        short sum = 0;
        // These first lookups let the runtime compile the methods and do any one-time set-up
        // before the allocation count is read.
        for (int i = 0; i < 100; i++)
        {
            sum += world.Terrain.GetBlockID(i % 40 - 20, 0, i % 7, ChunkType.Common);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            sum += world.Terrain.GetBlockID((i % 40) - 20, (i % 5) - 2, (i % 33) - 16, ChunkType.Common);
            // The Hurt layer has no chunks, so this measures a miss with a vector position, next
            // to the integer lookup above.
            sum += world.Terrain.GetBlockID(new Vector3(i % 13, 0.5f, -3.5f), ChunkType.Hurt);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Using the sum keeps the lookups from being optimised away and shows that they found
        // blocks. The first loop adds 100; in the second, y = 2 lies outside the fill, so the
        // Common lookups give 8000 - 2000 and the Hurt ones -10000. The total is -3900, which fits
        // a short.
        Assert.NotEqual(0, sum);
    }

    [Fact]
    public void World_files_are_listed_tested_and_removed_but_only_inside_the_data_directory()
    {
        using var world = new VoxelWorld(withCamera: false);
        string data = Kiln.Storage.AppPaths.PersistentDataPath;
        File.WriteAllText(Path.Combine(data, "alpha.vm"), "");
        File.WriteAllText(Path.Combine(data, "beta.vm"), "");
        File.WriteAllText(Path.Combine(data, "notes.txt"), "");
        // The file sits one level above the data directory, where a name starting with "../" would
        // reach it. It really exists, so the false answer below comes from the check on the name,
        // not from a missing file.
        string outside = Path.Combine(Path.GetDirectoryName(data)!, "outside.vm");
        File.WriteAllText(outside, "");

        Assert.Equal(["alpha", "beta"], world.Terrain.GetWorldList().Order());
        Assert.True(world.Terrain.WorldExists("alpha"));
        Assert.False(world.Terrain.WorldExists("../outside"));
        world.Terrain.RemoveWorld("alpha");
        world.Terrain.RemoveWorld("../outside");

        Assert.Equal(["beta"], world.Terrain.GetWorldList());
        Assert.True(File.Exists(outside));
        // The file lies outside the data directory, so the test removes it itself.
        File.Delete(outside);
    }

    private static short[] Layers(VoxelWorld world, Vector3 pos) =>
        [world.Terrain.GetBlockID(pos, ChunkType.Common), world.Terrain.GetBlockID(pos, ChunkType.Hurt), world.Terrain.GetBlockID(pos, ChunkType.Finish)];

    /// <summary>
    /// Lists the Common layer alone, in world coordinates and across chunks, so blocks placed in
    /// another layer would go unnoticed here.
    /// </summary>
    private static List<string> Filled(VoxelWorld world) =>
        [.. BuildVoxelLoader.GetBlocks(world.Terrain, ChunkType.Common).Select(b => $"{b.x},{b.y},{b.z}")];
}
