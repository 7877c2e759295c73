/*
 * Checks block edits that are gathered into an EditStep and applied by an EditHistory, mostly by
 * comparing snapshots of the terrain's cells. Scatter lays down a repeatable mix of blocks, Cells
 * turns the terrain into a dictionary, and the expected dictionary comes from plain writes or from
 * a changed copy of the first snapshot. Steps come from BoxEdits, from history.Begin or from the
 * EditStep constructor, and change the terrain only once Do accepts them. The tests share one
 * xUnit collection and so do not run in parallel with each other, which matters for the static
 * Chunk.WorkerStarting hook.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Cragstep.Edition.Builder;
using Cragstep.Game.Tests.Cubeweave;
using Cubeweave;

namespace Cragstep.Game.Tests.Edition.Builder;

/// <summary>Edits gathered and applied chunk by chunk: the same cells as one write per cell, undone and redone exactly.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChunkEditTests
{
    // Some of every layer around the boxes, so fills meet blocks of their own kind, of another kind and of other layers.
    private static void Scatter(VoxelTerrain terrain)
    {
        // The strides 3, 5 and 7 differ, so the pattern does not line up with chunk borders or box
        // faces, and starting at -20 brings in negative chunks.
        for (int x = -20; x <= 44; x += 3)
        {
            for (int y = -20; y <= 44; y += 5)
            {
                for (int z = -20; z <= 44; z += 7)
                {
                    // Masking with 3 gives 0 to 3 for negative sums too: -57 gives 3, where the
                    // remainder operator would give -1. A 3 is then swapped for Stone, and the
                    // other values are used as IDs directly.
                    short id = (short)((x + y + z) & 3);
                    terrain.SetBlockID(x, y, z, id == 3 ? VoxelWorld.Stone : id, ChunkType.Common);
                    // Adds lava to the same place when x and z agree in the bit worth 4, so some
                    // places hold blocks in two layers and others in one. With z at -20, x = -17
                    // gets lava and x = -14 does not.
                    if (((x ^ z) & 4) == 0)
                    {
                        terrain.SetBlockID(x, y, z, VoxelWorld.Lava, ChunkType.Hurt);
                    }
                }
            }
        }
    }

    /// <summary>
    /// The layer is part of the key, because one place can hold a block in several layers.
    /// Dictionaries compare without regard to order, so two terrains match when their cells do,
    /// however their chunks came about.
    /// </summary>
    private static Dictionary<(int, int, int, ChunkType), short> Cells(VoxelTerrain terrain)
    {
        var cells = new Dictionary<(int, int, int, ChunkType), short>();
        foreach (var (key, chunk) in terrain.chunks)
        {
            foreach (var block in chunk.GetBlocks())
            {
                cells[(block.x, block.y, block.z, key.Layer)] = block.id;
            }
        }

        return cells;
    }

    /// <summary>
    /// Chunks are 16 cells wide, so 8 to 39 touches three per axis and 27 in all, although 0 to 31,
    /// just as wide, touches only 8. In the third case x spans 2 chunks, y from -17 to 0 spans 3
    /// and z spans 2, which makes 12.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int> Boxes => new()
    {
        // min corner, max corner, chunks the box reaches
        { 0, 0, 0, 31, 31, 31, 8 },
        { 8, 8, 8, 39, 39, 39, 27 },
        { -5, -17, -3, 4, 0, 3, 12 },
        { 3, 3, 3, 3, 3, 3, 1 },
        { 0, 5, 5, 40, 5, 5, 3 },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_fill_sets_the_cells_a_plain_loop_sets_keeps_one_record_per_chunk_and_undoes_and_redoes_exactly(
        int x0, int y0, int z0, int x1, int y1, int z1, int chunks)
    {
        using var world = new VoxelWorld(withCamera: false);
        // A second world with the same scatter takes the plain writes, so the expected result
        // never passes through the code under test.
        using var plain = new VoxelWorld(withCamera: false);
        Scatter(world.Terrain);
        Scatter(plain.Terrain);
        var box = new BlockBox((x0, y0, z0), (x1, y1, z1));
        var before = Cells(world.Terrain);
        int changed = 0;
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    // Reads the cell before the write on the next line; the other way round each
                    // cell would already be dirt and the count would stay 0.
                    changed += plain.Terrain.GetBlockID(x, y, z, ChunkType.Common) != VoxelWorld.Dirt ? 1 : 0;
                    plain.Terrain.SetBlockID(x, y, z, VoxelWorld.Dirt, ChunkType.Common);
                }
            }
        }

        var history = new EditHistory(world.Terrain, _ => { });
        var step = BoxEdits.Fill(world.Terrain, box, world.Terrain.blockDictionary!.Find(VoxelWorld.Dirt)!);
        Assert.True(history.Do(step));

        // The records are counted by chunk and the cells in three ways: by the step, by the sum
        // over its chunks and by the history's own total. A cell that was dirt already must not
        // appear in any of them.
        Assert.Equal(chunks, step.Chunks.Count);
        Assert.Equal(changed, step.CellCount);
        Assert.Equal(changed, step.Chunks.Sum(c => c.Count));
        Assert.Equal(changed, history.CellsHeld);
        Assert.Equal(Cells(plain.Terrain), Cells(world.Terrain));
        Assert.All(step.Cells, c => Assert.True(box.Contains(c.X, c.Y, c.Z) && c.After == VoxelWorld.Dirt && c.Before != VoxelWorld.Dirt));

        history.Undo();
        Assert.Equal(before, Cells(world.Terrain));
        history.Redo();
        Assert.Equal(Cells(plain.Terrain), Cells(world.Terrain));
    }

    [Fact]
    public void Clear_and_a_replace_into_another_layer_match_cell_by_cell_edits_and_undo_to_the_start()
    {
        using var world = new VoxelWorld(withCamera: false);
        Scatter(world.Terrain);
        var start = Cells(world.Terrain);
        var box = new BlockBox((-6, -6, -6), (20, 20, 20));
        var history = new EditHistory(world.Terrain, _ => { });

        // Changes a copy while looping over the first snapshot, which has to stay whole for the
        // last assertion and may not be altered during its own enumeration.
        var expected = new Dictionary<(int, int, int, ChunkType), short>(start);
        foreach (var (cell, id) in start)
        {
            if (box.Contains(cell.Item1, cell.Item2, cell.Item3) && cell.Item4 == ChunkType.Common && id == VoxelWorld.Dirt)
            {
                expected.Remove(cell);
                // The block leaves Common and appears in Hurt at the same place; assigning through
                // the indexer also covers a place where Scatter had already put lava.
                expected[(cell.Item1, cell.Item2, cell.Item3, ChunkType.Hurt)] = VoxelWorld.Lava;
            }
        }

        Assert.True(history.Do(BoxEdits.Replace(world.Terrain, box, VoxelWorld.Dirt, ChunkType.Common, world.Terrain.blockDictionary!.Find(VoxelWorld.Lava)!)));
        Assert.Equal(expected, Cells(world.Terrain));

        Assert.True(history.Do(BoxEdits.Clear(world.Terrain, box)));
        // The filter looks at the position alone, so Clear has to empty every layer inside the box
        // and leave everything outside it.
        Assert.Equal(expected.Where(e => !box.Contains(e.Key.Item1, e.Key.Item2, e.Key.Item3)).ToDictionary(), Cells(world.Terrain));

        // Takes back the clear first and then the replace; the replace's undo relies on finding
        // the terrain as that step left it.
        history.Undo();
        history.Undo();
        Assert.Equal(start, Cells(world.Terrain));
    }

    [Fact]
    public void The_places_a_step_changes_count_a_place_changed_in_two_layers_once()
    {
        using var world = new VoxelWorld(withCamera: false);
        Scatter(world.Terrain);
        var history = new EditHistory(world.Terrain, _ => { });
        static int Distinct(EditStep step) => step.Cells.Select(c => (c.X, c.Y, c.Z)).Distinct().Count();

        // A replace into another layer empties a place in one layer and fills it in the other: one place each.
        var replace = BoxEdits.Replace(world.Terrain, new BlockBox((-6, -6, -6), (20, 20, 20)), VoxelWorld.Dirt, ChunkType.Common, world.Terrain.blockDictionary!.Find(VoxelWorld.Lava)!);
        // A replaced place usually counts as two cell changes, one per layer, so the cells must
        // outnumber the places; otherwise the next check would prove nothing.
        Assert.True(replace.CellCount > Distinct(replace));
        Assert.Equal(Distinct(replace), replace.PlaceCount);

        var fill = BoxEdits.Fill(world.Terrain, new BlockBox((8, 8, 8), (39, 39, 39)), world.Terrain.blockDictionary.Find(VoxelWorld.Glass)!);
        Assert.Equal(Distinct(fill), fill.PlaceCount);

        // Two layers in one chunk at other places, and a step not yet placed into chunks.
        var mixed = history.Begin("paste");
        // Three writes at two places: (1, 2, 3) is set in both layers and counts once, (4, 2, 3)
        // is set in one.
        mixed.Set(1, 2, 3, ChunkType.Common, VoxelWorld.Glass);
        mixed.Set(1, 2, 3, ChunkType.Hurt, VoxelWorld.Lava);
        mixed.Set(4, 2, 3, ChunkType.Hurt, VoxelWorld.Lava);
        Assert.Equal(2, mixed.PlaceCount);

        var loose = new EditStep("walls");
        loose.Add(1, 1, 1, ChunkType.Common, -1, VoxelWorld.Stone);
        loose.Add(1, 1, 1, ChunkType.Hurt, -1, VoxelWorld.Lava);
        loose.Add(2, 1, 1, ChunkType.Hurt, -1, VoxelWorld.Lava);
        Assert.Equal(2, loose.PlaceCount);
        Assert.True(history.Do(loose));
        // The same count is asked for again after Do has sorted the step into chunks, so both ways
        // of holding the cells must agree.
        Assert.Equal(2, loose.PlaceCount);
    }

    [Fact]
    public void A_cell_set_twice_keeps_its_first_before_and_last_after_and_one_set_back_leaves_no_change()
    {
        using var world = new VoxelWorld(withCamera: false);
        world.Terrain.SetBlockID(1, 1, 1, VoxelWorld.Stone, ChunkType.Common);
        var history = new EditHistory(world.Terrain, _ => { });

        var step = history.Begin("paste");
        // The first cell goes from Stone through Glass to Dirt and is kept as Stone to Dirt, so an
        // undo brings back Stone. The second goes from empty to Glass and back to empty, and drops
        // out of the step.
        step.Set(1, 1, 1, ChunkType.Common, VoxelWorld.Glass);
        step.Set(1, 1, 1, ChunkType.Common, VoxelWorld.Dirt);
        step.Set(2, 1, 1, ChunkType.Common, VoxelWorld.Glass);
        step.Set(2, 1, 1, ChunkType.Common, -1);
        Assert.True(history.Do(step));
        Assert.Equal([new CellChange(1, 1, 1, ChunkType.Common, VoxelWorld.Stone, VoxelWorld.Dirt).ToString()], step.Cells.Select(c => c.ToString()));
        history.Undo();
        Assert.Equal(VoxelWorld.Stone, world.Terrain.GetBlockID(1, 1, 1, ChunkType.Common));

        var nothing = history.Begin("line");
        nothing.Set(50, 50, 50, ChunkType.Common, VoxelWorld.Glass);
        nothing.Set(50, 50, 50, ChunkType.Common, -1);
        // A step whose writes cancel out is turned down by Do, and merely gathering it must not
        // have created a chunk at that far place.
        Assert.False(history.Do(nothing));
        Assert.Null(world.Terrain.FindChunk(50, 50, 50, ChunkType.Common));
    }

    [Fact]
    public void A_step_made_without_the_terrain_is_placed_into_chunks_when_the_history_takes_it_and_cannot_be_added_to_after()
    {
        using var world = new VoxelWorld(withCamera: false);
        var history = new EditHistory(world.Terrain, _ => { });
        var step = new EditStep("walls");
        // A step built without a terrain cannot look up what a cell held, so the caller passes the
        // old ID, here -1 for empty, ahead of the new one.
        step.Add(-1, 0, 0, ChunkType.Common, -1, VoxelWorld.Stone);
        step.Add(16, 0, 0, ChunkType.Hurt, -1, VoxelWorld.Lava);
        Assert.Equal(2, step.CellCount);

        Assert.True(history.Do(step));
        Assert.Equal(2, step.Chunks.Count);
        Assert.Equal(VoxelWorld.Stone, world.Terrain.GetBlockID(-1, 0, 0, ChunkType.Common));
        Assert.Equal(VoxelWorld.Lava, world.Terrain.GetBlockID(16, 0, 0, ChunkType.Hurt));
        // Once in the history the step is closed, since a cell added now would be recorded without
        // having been applied.
        Assert.Throws<InvalidOperationException>(() => step.Add(0, 0, 0, ChunkType.Common, -1, VoxelWorld.Stone));
    }

    [Fact]
    public void A_cell_too_far_out_refuses_the_whole_step_and_changes_nothing()
    {
        using var world = new VoxelWorld(withCamera: false);
        var refusals = new List<LimitRefusal>();
        var history = new EditHistory(world.Terrain, _ => { }) { Refused = refusals.Add };
        var step = history.Begin("line");
        step.Set(0, 0, 0, ChunkType.Common, VoxelWorld.Stone);
        // Sits just below the largest int, while the cell before it is an ordinary one. The near
        // cell must stay empty as well, which shows that the step is refused as a whole and not
        // cut down to what fits.
        step.Set(int.MaxValue - 3, 0, 0, ChunkType.Common, VoxelWorld.Stone);

        Assert.False(history.Do(step));
        Assert.Equal(LimitRefusal.CellTooFar, Assert.Single(refusals).Key);
        Assert.Equal(-1, world.Terrain.GetBlockID(0, 0, 0, ChunkType.Common));
        // A refused step leaves no undo entry, so the next undo would not be spent on an edit that
        // never happened.
        Assert.Equal(0, history.UndoCount);
    }

    [Fact]
    public void Cells_of_one_kind_share_one_block_per_chunk_that_names_its_chunk_and_follows_a_new_dictionary()
    {
        using var world = new VoxelWorld(withCamera: false);
        var terrain = world.Terrain;
        terrain.SetBlockID(0, 0, 0, VoxelWorld.Glass, ChunkType.Common);
        terrain.SetBlockID(3, 4, 5, VoxelWorld.Glass, ChunkType.Common);
        terrain.SetBlockID(17, 0, 0, VoxelWorld.Glass, ChunkType.Common);
        var a = terrain.GetBlock(0, 0, 0, ChunkType.Common)!;
        var far = terrain.GetBlock(17, 0, 0, ChunkType.Common)!;

        // Cells 0 and 3 lie in one chunk and get the same block object, while x = 17 lies in the
        // next chunk and gets its own, because a block's parent can name only one chunk.
        Assert.Same(a, terrain.GetBlock(3, 4, 5, ChunkType.Common));
        Assert.NotSame(a, far);
        Assert.Same(terrain.FindChunk(0, 0, 0, ChunkType.Common), a.parent);
        Assert.Same(terrain.FindChunk(17, 0, 0, ChunkType.Common), far.parent);

        var renamed = VoxelWorld.Dictionary();
        renamed.blocksInfo![VoxelWorld.Glass].blockName = "Window";
        terrain.blockDictionary = renamed;
        // Writes into the chunk that already holds a shared Glass block made from the old
        // dictionary; the name shows that this older object is not handed out again.
        terrain.SetBlockID(1, 0, 0, VoxelWorld.Glass, ChunkType.Common);
        Assert.Equal("Window", terrain.GetBlock(1, 0, 0, ChunkType.Common)!.ToString());
    }

    [Fact]
    public void A_fill_over_shown_chunks_rebuilds_each_of_them_once()
    {
        using var world = new VoxelWorld(cameraAt: new Vector3(24, 24, 24));
        // The values 8, 24 and 40 put one stone in each of three chunks per axis, so all 27 chunks
        // that the fill reaches exist and can be shown beforehand.
        for (int x = 8; x <= 40; x += 16)
        {
            for (int y = 8; y <= 40; y += 16)
            {
                for (int z = 8; z <= 40; z += 16)
                {
                    world.Terrain.SetBlockID(x, y, z, VoxelWorld.Stone, ChunkType.Common);
                }
            }
        }

        world.Settle();
        var shown = world.Terrain.chunks.Values.Where(c => c.visible).ToList();
        Assert.Equal(27, shown.Count);
        var starts = new ConcurrentDictionary<Chunk, int>();
        // Hooked up only after the world has settled, so the first builds are not counted. The
        // concurrent dictionary keeps the counts right even when workers report at the same time.
        Chunk.WorkerStarting = chunk => starts.AddOrUpdate(chunk, 1, (_, n) => n + 1);

        var history = new EditHistory(world.Terrain, _ => { });
        Assert.True(history.Do(BoxEdits.Fill(world.Terrain, new BlockBox((8, 8, 8), (39, 39, 39)), world.Terrain.blockDictionary!.Find(VoxelWorld.Dirt)!)));
        world.WaitForWorkers();
        // The hook is static and would go on counting for later tests, so it is cleared once the
        // workers are done.
        Chunk.WorkerStarting = null;

        // A chunk that was never rebuilt is missing from the dictionary and reads as 0, so this
        // fails for a skipped chunk as well as for one built twice.
        Assert.All(shown, chunk => Assert.Equal(1, starts.GetValueOrDefault(chunk)));
    }
}
