using System.Numerics;
using Kiln;

namespace Cubeweave;

public sealed partial class Chunk
{
    private const string MissingInfoMessage =
        "Chunk while generating has detected an empty block info, do not forget to assign a block dictionary with an updated array of valid block infos in your VoxelTerrain";

    private static int _runningWorkers;

    /// <summary>Mesh workers running now, across all chunks.</summary>
    public static int RunningWorkers => Volatile.Read(ref _runningWorkers);

    /// <summary>Test hook: runs on the worker thread before it reads its snapshot.</summary>
    internal static Action<Chunk>? WorkerStarting { get; set; }

    // One delegate for every worker, so queueing a refresh allocates nothing.
    private static readonly Action<ChunkSnapshot> RunWorker = static snapshot => snapshot.Owner!.GenerateMesh(snapshot);

    /// <summary>Starts a rebuild as its own task on the thread pool, from a snapshot of the cells taken now.</summary>
    public void Refresh()
    {
        if (StartRefresh() is not { } snapshot)
        {
            return;
        }

        Interlocked.Increment(ref _runningWorkers);
        try
        {
            ThreadPool.UnsafeQueueUserWorkItem(RunWorker, snapshot, preferLocal: false);
        }
        catch
        {
            Interlocked.Decrement(ref _runningWorkers);
            throw;
        }
    }

    /// <summary>A whole refresh with the worker's body run on the calling thread (benchmarks measure the path without the hop to the pool).</summary>
    internal void RefreshOnThisThread()
    {
        if (StartRefresh() is { } snapshot)
        {
            Interlocked.Increment(ref _runningWorkers);
            GenerateMesh(snapshot);
        }
    }

    /// <summary>Calls <see cref="Refresh"/> when the chunk is both dirty and visible.</summary>
    public void FastRefresh()
    {
        if (dirty && visible)
        {
            Refresh();
        }
    }

    /// <summary>Applies finished arrays on the main thread, as if built from the current cells.</summary>
    public void FinishRefresh(Vector3[] vertices, int[] triangles, Vector2[] uv)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(uv);
        FinishRefresh(new ChunkMeshData(vertices, triangles, uv, null, _editVersion));
    }

    internal ChunkSnapshot TakeSnapshot() =>
        ChunkSnapshot.Take(blocks, size, _parent?.tiling ?? 16, _parent?.UVPadding ?? 0f, _flags, _editVersion, this);

    /// <summary>Builds the mesh of the current cells on the calling thread, whatever the chunk's visibility (tests compare with it).</summary>
    internal ChunkMeshData? BuildNow()
    {
        var snapshot = ChunkSnapshot.Take(blocks, size, _parent?.tiling ?? 16, _parent?.UVPadding ?? 0f, new ChunkFlags { Visible = true }, _editVersion);
        try
        {
            if (ChunkMesher.Build(snapshot, out var built) != MeshBuildResult.Built)
            {
                return null;
            }

            var b = built.Buffers!;
            int vertexCount = b.FaceCount * 4;
            var mesh = new ChunkMeshData(b.Vertices[..vertexCount], b.Triangles[..(b.FaceCount * 6)], b.Uv[..vertexCount], b.Normals[..vertexCount], built.Version);
            b.Release();
            return mesh;
        }
        finally
        {
            ChunkSnapshot.Return(snapshot);
        }
    }

    // The main thread's part of a refresh: checks, material, and the snapshot the worker will own.
    private ChunkSnapshot? StartRefresh()
    {
        var terrain = _parent;
        if (terrain is null || !terrain.CanRender)
        {
            Log.Error("The terrain does not contain a material or a block dictionary to render!", sceneObject);
            return null;
        }

        if (Component.IsPresent(renderer))
        {
            renderer.SharedMaterial = terrain.material;
        }

        return TakeSnapshot();
    }

    // The worker's body: it owns its snapshot, so nothing it reads changes under it.
    private void GenerateMesh(ChunkSnapshot snapshot)
    {
        try
        {
            WorkerStarting?.Invoke(this);
            switch (ChunkMesher.Build(snapshot, out var mesh))
            {
                case MeshBuildResult.Built:
                    VoxelTerrain.MainThread.Enqueue(() => FinishRefresh(mesh));
                    break;
                case MeshBuildResult.MissingInfo:
                    Log.Error(MissingInfoMessage, sceneObject);
                    break;
            }
        }
        catch (Exception ex)
        {
            // A fault on a worker must not take the process down; the chunk stays dirty.
            Log.Exception(ex, sceneObject);
        }
        finally
        {
            ChunkSnapshot.Return(snapshot);
            Interlocked.Decrement(ref _runningWorkers);
        }
    }

    /// <summary>
    /// Builds the mesh and the collision surface of the current cells on the calling thread and applies both at
    /// once, whatever the chunk's visibility: a replay needs every collider before its first step, and nothing drawn.
    /// </summary>
    internal void ApplyNow()
    {
        if (_parent is not { CanRender: true })
        {
            return;
        }

        var snapshot = ChunkSnapshot.Take(blocks, size, _parent.tiling, _parent.UVPadding, new ChunkFlags { Visible = true }, _editVersion, this);
        try
        {
            if (ChunkMesher.Build(snapshot, out var mesh) == MeshBuildResult.Built)
            {
                FinishRefresh(mesh, colliderNow: true);
            }
        }
        finally
        {
            ChunkSnapshot.Return(snapshot);
        }
    }

    internal void FinishRefresh(ChunkMeshData mesh, bool colliderNow = false)
    {
        var target = m;
        // A result for a deleted chunk, or older than the mesh shown (workers finish in any order), is dropped.
        if (target is null || !Component.IsPresent(meshHolder) || !Component.IsPresent(collider) || mesh.Version < _appliedVersion)
        {
            mesh.Buffers?.Release();
            return;
        }

        // The mesh holds its buffers now, and lets go of the ones it showed before; the worker's hold ends here.
        // Pooled buffers go back for reuse once the collider, rebuilt from the new mesh below, lets go too.
        if (mesh.Buffers is { } buffers)
        {
            target.Set(buffers);
            buffers.Release();
        }
        else
        {
            target.Set(mesh.Vertices, mesh.Triangles, mesh.Uv, mesh.Normals);
        }

        meshHolder.Mesh = target;
        if (_parent is { enableColliders: true } && colliderNow)
        {
            collider.SharedMesh = target;
        }
        else if (_parent is { enableColliders: true })
        {
            var surface = collider;
            int version = mesh.Version;
            VoxelTerrain.ColliderBuffer.Enqueue(() =>
            {
                if (Component.IsPresent(surface))
                {
                    // Setting the mesh, even the same one, rebuilds the surface from its current data.
                    surface.SharedMesh = target;
                    _colliderVersion = Math.Max(_colliderVersion, version);
                }
            });
        }

        _appliedVersion = mesh.Version;
        // Cells edited during the build keep the chunk dirty, so the next refresh picks them up.
        dirty = mesh.Version != _editVersion;
        needsBatching = true;
    }
}
