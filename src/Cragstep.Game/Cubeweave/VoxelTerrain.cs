using Kiln;
using Kiln.Rendering;

namespace Cubeweave;

/// <summary>
/// The block world of a scene: every chunk of the three layers, the settings they share, block
/// operations in world coordinates, and the per-frame pump that applies finished meshes.
/// </summary>
public sealed partial class VoxelTerrain : Component
{
    /// <summary>Work handed to the main thread by mesh workers; safe for pushes from any thread.</summary>
    public static readonly MainThreadQueue MainThread = new();

    /// <summary>Collision-surface updates queued by chunks after a new mesh; drained after <see cref="MainThread"/>.</summary>
    public static readonly MainThreadQueue ColliderBuffer = new();

    private float _renderDistance = 30f;
    private float _disposeDistance = 60f;

    internal static void ResetStatics()
    {
        MainThread.Clear();
        ColliderBuffer.Clear();
    }

    public int ChunkSize = 16;

    public bool RenderFinishTriggers;

    public float renderDistance
    {
        get => _renderDistance;
        set
        {
            _renderDistance = value;
            _disposeDistance = MathF.Max(_disposeDistance, value);
        }
    }

    /// <summary>Never below <see cref="renderDistance"/>: a lower value is raised to it.</summary>
    public float disposeDistance
    {
        get => _disposeDistance;
        set => _disposeDistance = MathF.Max(value, _renderDistance);
    }

    public bool ignoreYAxis;

    /// <summary>Seconds between static batching checks; negative switches batching off.</summary>
    public float staticBatchingInterval = 1f;

    public bool enableColliders = true;

    public BlockDictionary? blockDictionary;

    public Material? material;

    public int tiling = 16;

    public float UVPadding;

    /// <summary>Every chunk, keyed by origin and layer, in the order they were added.</summary>
    public readonly ChunkDictionary chunks = new();

    public int lastBatch_chunkCount;

    public float timer;

    /// <summary>Some chunk has changes its mesh does not show yet.</summary>
    public bool dirty
    {
        get
        {
            foreach (var chunk in chunks.Values)
            {
                if (chunk.dirty)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public bool batchDirty => chunks.Count != lastBatch_chunkCount || dirty;

    /// <summary>A material and a dictionary whose every entry is present.</summary>
    internal bool CanRender
    {
        get
        {
            if (material is null || blockDictionary?.blocksInfo is not { Length: > 0 } entries)
            {
                return false;
            }

            foreach (var entry in entries)
            {
                if (entry is null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    protected override void Awake()
    {
        if (staticBatchingInterval != -1f)
        {
            timer = staticBatchingInterval;
        }
    }

    protected override void Update()
    {
        MainThread.Drain();
        ColliderBuffer.Drain();
        if (staticBatchingInterval < 0f)
        {
            return;
        }

        if (timer > 0f)
        {
            timer -= GameTime.DeltaTime;
        }
        else
        {
            if (batchDirty)
            {
                Batch();
            }

            timer = staticBatchingInterval;
        }
    }

    /// <summary>Rebuilds every chunk.</summary>
    public void Refresh()
    {
        if (!CheckRenderable())
        {
            return;
        }

        foreach (var chunk in chunks.Values.ToArray())
        {
            chunk.Refresh();
        }
    }

    /// <summary>Rebuilds the chunks that are both dirty and visible.</summary>
    public void FastRefresh()
    {
        if (!CheckRenderable())
        {
            return;
        }

        foreach (var chunk in chunks.Values.ToArray())
        {
            if (chunk.dirty && chunk.visible)
            {
                chunk.Refresh();
            }
        }
    }

    public void FastBatch()
    {
        if (batchDirty)
        {
            Batch();
        }
    }

    /// <summary>Hands the chunks with new meshes to static batching under the terrain's object.</summary>
    public void Batch()
    {
        lastBatch_chunkCount = chunks.Count;
        // Looked over without a list: this runs every second of play and usually finds nothing.
        bool any = false;
        foreach (var chunk in chunks.Values)
        {
            any |= chunk.needsBatching;
        }

        if (!any)
        {
            return;
        }

        StaticBatching.Combine(SceneObject);
        foreach (var chunk in chunks.Values)
        {
            chunk.needsBatching = false;
        }
    }

    private bool CheckRenderable()
    {
        if (CanRender)
        {
            return true;
        }

        Log.Error("The terrain does not contain a material or a block dictionary to render!", SceneObject);
        return false;
    }
}
