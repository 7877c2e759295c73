using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Cubeweave;

/// <summary>
/// Shows its chunk while the main camera is within the terrain's render distance and hides it
/// otherwise, checking every <see cref="updateRate"/> seconds; can dispose far chunks never modified.
/// </summary>
public sealed class ChunkManager : Component
{
    private static Camera? _camera;

    public bool destroyUnused;

    /// <summary>Set when the chunk's cells are edited or cleared; never cleared again. A modified chunk is never disposed.</summary>
    public bool dirty;

    public float updateRate = 1f;

    public Chunk? parent;

    public float timer;

    public bool wasVisible;

    internal static void ResetStatics() => _camera = null;

    /// <summary>The main camera, cached for every manager of the process; taken anew when the cached one is gone.</summary>
    public static Camera? camera
    {
        get
        {
            if (!IsPresent(_camera))
            {
                _camera = Camera.Main;
            }

            return _camera;
        }
    }

    /// <summary>The centre of the chunk in world space.</summary>
    public Vector3 centeredPosition => Transform.Position + new Vector3((parent?.size ?? 0) * 0.5f);

    protected override void Update()
    {
        if (timer > 0f)
        {
            timer -= GameTime.DeltaTime;
            return;
        }

        UpdateChunk();
        timer = updateRate;
    }

    /// <summary>One distance check: show or hide the chunk, and dispose it when allowed.</summary>
    public void UpdateChunk()
    {
        var terrain = parent?.parent;
        if (parent is null || terrain is null)
        {
            Log.Error("ChunkManager has been created without a chunk and/or terrain, please do not manually assign ChunkManager.", this);
            return;
        }

        var cam = camera;
        if (cam is null)
        {
            Log.Warning("There is no main camera avaliable for ChunkManager", this);
            return;
        }

        var delta = cam.Transform.Position - centeredPosition;
        float d = terrain.ignoreYAxis
            ? MathF.Sqrt((delta.X * delta.X) + (delta.Z * delta.Z))
            : MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
        bool near = d <= terrain.renderDistance;
        parent.visible = near;
        if (near)
        {
            wasVisible = true;
        }
        else if (!dirty && wasVisible && d > terrain.disposeDistance && destroyUnused)
        {
            parent.Delete();
        }
    }
}
