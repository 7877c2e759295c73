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

    /// <summary>Starts a rebuild on a new background thread from a snapshot of the cells taken now.</summary>
    public void Refresh()
    {
        var terrain = _parent;
        if (terrain is null || !terrain.CanRender)
        {
            Log.Error("The terrain does not contain a material or a block dictionary to render!", sceneObject);
            return;
        }

        if (Component.IsPresent(renderer))
        {
            renderer.SharedMaterial = terrain.material;
        }

        var snapshot = TakeSnapshot();
        Interlocked.Increment(ref _runningWorkers);
        var worker = new Thread(() => GenerateMesh(snapshot))
        {
            IsBackground = true,
            Name = "Mesh " + sceneObject.Name,
        };
        try
        {
            worker.Start();
        }
        catch
        {
            Interlocked.Decrement(ref _runningWorkers);
            throw;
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
        ChunkSnapshot.Take(blocks, size, _parent?.tiling ?? 16, _parent?.UVPadding ?? 0f, _flags, _editVersion);

    /// <summary>Builds the mesh of the current cells on the calling thread, whatever the chunk's visibility (tests compare with it).</summary>
    internal ChunkMeshData? BuildNow()
    {
        var snapshot = ChunkSnapshot.Take(blocks, size, _parent?.tiling ?? 16, _parent?.UVPadding ?? 0f, new ChunkFlags { Visible = true }, _editVersion);
        return ChunkMesher.Build(snapshot, out var mesh) == MeshBuildResult.Built ? mesh : null;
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
            Interlocked.Decrement(ref _runningWorkers);
        }
    }

    internal void FinishRefresh(ChunkMeshData mesh)
    {
        var target = m;
        if (target is null || !Component.IsPresent(meshHolder) || !Component.IsPresent(collider))
        {
            return;
        }

        // Workers finish in any order: a result from older cells than the mesh shown would bring back a stale surface.
        if (mesh.Version < _appliedVersion)
        {
            return;
        }

        target.Set(mesh.Vertices, mesh.Triangles, mesh.Uv, mesh.Normals);
        meshHolder.Mesh = target;
        if (_parent is { enableColliders: true })
        {
            var surface = collider;
            VoxelTerrain.ColliderBuffer.Enqueue(() =>
            {
                if (Component.IsPresent(surface))
                {
                    // Clearing first makes the physics side rebuild the surface from the changed mesh.
                    surface.SharedMesh = null;
                    surface.SharedMesh = target;
                }
            });
        }

        _appliedVersion = mesh.Version;
        // Cells edited during the build keep the chunk dirty, so the next refresh picks them up.
        dirty = mesh.Version != _editVersion;
        needsBatching = true;
    }
}
