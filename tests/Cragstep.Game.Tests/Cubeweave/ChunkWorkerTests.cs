/*
 * Forces the background mesh build of a chunk and the main thread into a chosen order. Place
 * writes a block and returns its chunk, setting visible starts a worker, and WorkerGate uses the
 * static Chunk.WorkerStarting hook to hold the first workers at their start. Once WaitUntilBlocked
 * returns, the test hides, edits or deletes the chunk, then calls Release and Settle so that the
 * late result arrives. The gate is declared after the world and so is disposed first, which lets
 * held workers end while the world still exists.
 */
using System.Numerics;
using Cubeweave;
using Kiln;

namespace Cragstep.Game.Tests.Cubeweave;

/// <summary>Mesh workers racing with the main thread: hiding, edits, deletion and results that finish out of order.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChunkWorkerTests
{
    [Fact]
    public void A_chunk_hidden_while_its_worker_runs_stays_dirty_and_rebuilds_when_shown()
    {
        using var world = new VoxelWorld(withCamera: false);
        using var gate = new WorkerGate(blockFirst: 1);
        var chunk = Place(world, new Vector3(3, 3, 3), VoxelWorld.Dirt);

        chunk.visible = true;
        gate.WaitUntilBlocked();
        chunk.visible = false;
        gate.Release();
        world.Settle();

        // The result came in while the chunk was hidden, so it was not applied, and the dirty flag
        // is what makes the next showing build again.
        Assert.True(chunk.dirty);
        Assert.Null(chunk.meshHolder.Mesh);

        chunk.visible = true;
        world.Settle();

        Assert.False(chunk.dirty);
        Assert.Equal(24, chunk.meshHolder.Mesh!.VertexCount);
    }

    [Fact]
    public void An_older_result_finishing_last_does_not_bring_back_removed_blocks()
    {
        using var world = new VoxelWorld(withCamera: false);
        using var gate = new WorkerGate(blockFirst: 1);
        var chunk = Place(world, new Vector3(3, 3, 3), VoxelWorld.Dirt);
        // With two blocks the held worker's mesh has more than the 24 vertices of one cube, so the
        // vertex count tells which result is in place.
        world.Terrain.SetBlockID(4, 3, 3, VoxelWorld.Dirt, ChunkType.Common);
        chunk.visible = true;
        gate.WaitUntilBlocked();

        world.Terrain.RemoveBlockAt(new Vector3(4, 3, 3), ChunkType.Common);
        // This starts a second worker, which the gate lets through because it holds only the
        // first.
        world.Terrain.FastRefresh();
        // Settle would wait for the held worker too, so the host is stepped only until the newer
        // mesh appears.
        VoxelWorld.StepUntilDone(world.Host, () => chunk.meshHolder.Mesh is not null, "the newer result");
        Assert.Equal(24, chunk.m!.VertexCount);

        gate.Release();
        world.Settle();

        Assert.Equal(24, chunk.m!.VertexCount);
        // BuildNow meshes the present cells, so equal vertices show that the mesh has the right
        // block and not just the right size.
        Assert.Equal(chunk.BuildNow()!.Vertices, chunk.m.Vertices);
        Assert.False(chunk.dirty);
    }

    [Fact]
    public void Cells_edited_during_a_build_keep_the_chunk_dirty_until_a_later_build_shows_them()
    {
        using var world = new VoxelWorld(withCamera: false);
        using var gate = new WorkerGate(blockFirst: 1);
        var chunk = Place(world, new Vector3(3, 3, 3), VoxelWorld.Dirt);
        chunk.visible = true;
        gate.WaitUntilBlocked();

        // The cell is in the same chunk but touches no other block, so a build that includes it
        // has 24 + 24 = 48 vertices.
        world.Terrain.SetBlockID(8, 8, 8, VoxelWorld.Dirt, ChunkType.Common);
        gate.Release();
        world.Settle();

        Assert.Equal(24, chunk.m!.VertexCount);
        // The applied mesh is older than the edit, so the flag has to stay up or the new block
        // would never be shown.
        Assert.True(chunk.dirty);

        world.Terrain.FastRefresh();
        world.Settle();

        Assert.Equal(48, chunk.m!.VertexCount);
        Assert.False(chunk.dirty);
    }

    [Fact]
    public void Results_of_overlapping_workers_apply_in_the_order_they_finish()
    {
        using var world = new VoxelWorld(withCamera: false);
        var chunk = Place(world, new Vector3(3, 3, 3), VoxelWorld.Dirt);
        chunk.visible = true;
        world.Settle();
        // Emptied so that the mesh found at the end can only come from the refreshes below.
        chunk.meshHolder.Mesh = null;

        chunk.Refresh();
        chunk.Refresh();
        chunk.Refresh();
        world.Settle();

        Assert.Equal(24, chunk.m!.VertexCount);
        Assert.Same(chunk.m, chunk.meshHolder.Mesh);
        Assert.Equal(0, Chunk.RunningWorkers);
    }

    [Fact]
    public void A_result_arriving_after_the_chunk_was_deleted_is_dropped()
    {
        using var world = new VoxelWorld(withCamera: false);
        using var gate = new WorkerGate(blockFirst: 1);
        var chunk = Place(world, new Vector3(3, 3, 3), VoxelWorld.Dirt);
        // Kept from before the deletion, so that the late result can be looked for afterwards.
        var holder = chunk.meshHolder;
        chunk.visible = true;
        gate.WaitUntilBlocked();

        chunk.Delete();
        world.Host.Step();
        gate.Release();
        world.Settle();

        Assert.Null(holder.Mesh);
        Assert.DoesNotContain(world.Host.Capture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_worker_reads_the_cells_as_they_were_when_the_refresh_started()
    {
        using var world = new VoxelWorld(withCamera: false);
        using var gate = new WorkerGate(blockFirst: 1);
        var chunk = Place(world, new Vector3(0, 0, 0), VoxelWorld.Dirt);
        chunk.visible = true;
        gate.WaitUntilBlocked();

        // The worker is held at its start, yet its mesh still shows the block. The cells must
        // therefore be captured when the refresh begins and not when the worker goes on.
        chunk.Clear();
        gate.Release();
        world.Settle();

        Assert.Equal(24, chunk.m!.VertexCount);
        Assert.True(chunk.dirty);
    }

    private static Chunk Place(VoxelWorld world, Vector3 at, short id)
    {
        world.Terrain.SetBlockID(at, id, ChunkType.Common);
        var chunk = world.Terrain.FindChunk(at, ChunkType.Common)!;
        // With the manager off, showing and refreshing are left to the test's own calls.
        chunk.chunkManager.Enabled = false;
        return chunk;
    }

    [Fact]
    public void Settling_waits_for_a_slow_worker_however_many_frames_pass_meanwhile()
    {
        using var world = new VoxelWorld(withCamera: false);
        // A worker that only finishes after thousands of frames, as one does when the machine is busy.
        var clock = world.Host.Engine.Clock;
        // The time limit ends the wait if frames stop passing, and the frame count checked below
        // then shows that the worker was let go too early.
        Chunk.WorkerStarting = _ => SpinWait.SpinUntil(() => clock.FrameCount > 3500, TimeSpan.FromSeconds(30));
        var chunk = Place(world, new Vector3(3, 3, 3), VoxelWorld.Dirt);
        chunk.visible = true;

        world.Settle();

        Assert.True(clock.FrameCount > 3500, "The worker should have been held past frame 3500.");
        Assert.False(chunk.dirty);
        Assert.Equal(24, chunk.meshHolder.Mesh!.VertexCount);
    }

    /// <summary>Holds the first N mesh workers at their start until released.</summary>
    private sealed class WorkerGate : IDisposable
    {
        private readonly ManualResetEventSlim _open = new(false);
        /// <summary>
        /// Released once for each held worker, so a test waits for a worker that has really started
        /// and doesn't rely on timing.
        /// </summary>
        private readonly SemaphoreSlim _blocked = new(0);
        private int _remaining;

        public WorkerGate(int blockFirst)
        {
            _remaining = blockFirst;
            Chunk.WorkerStarting = _ =>
            {
                // With blockFirst 1 the first worker gets 0 and is held, the second gets -1 and
                // passes. The decrement is atomic because workers may start at the same moment on
                // different threads.
                if (Interlocked.Decrement(ref _remaining) >= 0)
                {
                    _blocked.Release();
                    // The limit keeps a test that never releases from leaving the worker blocked
                    // for good.
                    _open.Wait(TimeSpan.FromSeconds(20));
                }
            };
        }

        public void WaitUntilBlocked() => Assert.True(_blocked.Wait(TimeSpan.FromSeconds(10)), "The mesh worker never started.");

        /// <summary>
        /// The event stays set, so one call frees all held workers and lets later ones straight
        /// through.
        /// </summary>
        public void Release() => _open.Set();

        public void Dispose()
        {
            // The order matters: held workers are freed first, then the hook is removed, then
            // running workers get time to end, since they may still use the event and the
            // semaphore disposed last.
            _open.Set();
            Chunk.WorkerStarting = null;
            SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(10));
            _open.Dispose();
            _blocked.Dispose();
        }
    }
}
