/*
 * Runs one terrain through ten thousand frames of random edits, refreshes, hidden chunks and
 * camera movement while mesh workers finish at uneven times. After the loop the terrain is
 * refreshed and settled, then each visible chunk's mesh is compared with one built on the spot
 * from its current blocks. A worker result that arrived late and replaced a newer one would show
 * up as a difference. The random choices are seeded, but thread timing is not, so two runs can
 * differ in the order of results.
 */
using System.Numerics;
using Cubeweave;
using Kiln;

namespace Cragstep.Game.Tests.Cubeweave;

[Collection(EngineCollection.Name)]
public sealed class TerrainSoakTests
{
    [Fact]
    public void Ten_thousand_frames_of_edits_refreshes_and_a_moving_camera_leave_every_shown_mesh_current()
    {
        using var world = new VoxelWorld(t =>
        {
            t.renderDistance = 26f;
            t.staticBatchingInterval = 0.1f;
        });
        var terrain = world.Terrain;
        var random = new Random(31337);
        short[] ids = [-1, VoxelWorld.Stone, VoxelWorld.Dirt, VoxelWorld.Glass, VoxelWorld.Leaves];
        int workersSeen = 0;
        // Uneven worker delays make results of one chunk finish out of order, as on a busy machine.
        var jitter = new Random(99);
        Chunk.WorkerStarting = _ =>
        {
            // This runs on worker threads, and Random can't be shared between threads without a
            // lock. The sleep stays outside the lock so that one delayed worker doesn't hold up
            // the rest. About a quarter of them wait, for 1 to 29 ms.
            int wait;
            lock (jitter)
            {
                wait = jitter.Next(4) == 0 ? jitter.Next(1, 30) : 0;
            }

            Thread.Sleep(wait);
        };

        for (int frame = 0; frame < 10_000; frame++)
        {
            float angle = frame * 0.004f;
            // The camera circles the edited area about once in 1571 frames (2π / 0.004), so chunks
            // keep passing in and out of the render distance of 26.
            world.Camera!.Transform.Position = new Vector3(24 + (30 * MathF.Cos(angle)), 8 + (10 * MathF.Sin(angle * 3f)), 24 + (30 * MathF.Sin(angle)));

            for (int e = random.Next(5); e > 0; e--)
            {
                var layer = random.Next(6) == 0 ? ChunkType.Hurt : ChunkType.Common;
                short id = layer == ChunkType.Hurt ? (random.Next(3) == 0 ? (short)-1 : VoxelWorld.Lava) : ids[random.Next(ids.Length)];
                terrain.SetBlockID(random.Next(-8, 56), random.Next(-4, 20), random.Next(-8, 56), id, layer);
            }

            if (random.Next(3) == 0)
            {
                terrain.FastRefresh();
            }

            if (random.Next(400) == 0)
            {
                terrain.Refresh();
            }

            if (random.Next(40) == 0 && terrain.chunks.Count > 0)
            {
                var chunk = terrain.chunks.Values.ElementAt(random.Next(terrain.chunks.Count));
                chunk.visible = !chunk.visible;
            }

            // Edits can create chunks in any frame, so the shorter update rate is set again each
            // time to reach the new ones.
            foreach (var chunk in terrain.chunks.Values)
            {
                chunk.chunkManager.updateRate = 0.05f;
            }

            workersSeen = Math.Max(workersSeen, Chunk.RunningWorkers);
            world.Host.Step();
        }

        // The hook is static and would slow workers in later tests if left in place. The refresh
        // then picks up edits still waiting from the last frames, and settling lets their meshes
        // arrive before the checks.
        Chunk.WorkerStarting = null;
        terrain.FastRefresh();
        world.Settle();

        Assert.Equal(0, Chunk.RunningWorkers);
        Assert.DoesNotContain(world.Host.Capture.Entries, e => e.Level == LogLevel.Error);
        var shown = terrain.chunks.Values.Where(c => c.visible).ToList();
        Assert.NotEmpty(shown);
        // At least one chunk must be hidden at the end, which shows that the run covered both
        // states.
        Assert.Contains(terrain.chunks.Values, c => !c.visible);
        foreach (var chunk in shown)
        {
            var fresh = chunk.BuildNow()!;
            var mesh = chunk.meshHolder.Mesh!;
            Assert.False(chunk.dirty, $"{chunk.sceneObject.Name} is shown but still dirty.");
            Assert.True(fresh.Vertices.AsSpan().SequenceEqual(mesh.Vertices), $"{chunk.sceneObject.Name} shows a stale surface.");
            Assert.True(fresh.Triangles.AsSpan().SequenceEqual(mesh.Triangles));
            Assert.True(fresh.Uv.AsSpan().SequenceEqual(mesh.Uv));
            Assert.Same(mesh, chunk.collider.SharedMesh);
        }
    }
}
