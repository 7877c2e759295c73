using System.Numerics;
using Cubeweave;
using Kiln;

namespace Cragstep.Edition.Player;

/// <summary>
/// Decides when the player may start moving at the start of a run: once the loader has reported the end of its
/// load and the solid chunks around the start (the start's chunk and its 26 neighbours) stand on collision
/// surfaces built from their current cells. Before that gravity would pull the player through a floor that is
/// only drawn, at a low frame rate or when frames outrun the mesh workers. The wait is bounded: after
/// <see cref="MaxWaitSeconds"/> of game time from the start of the load the run starts anyway, with a warning.
/// </summary>
public sealed class RunStartGate
{
    /// <summary>Game seconds from the start of the load after which movement starts whatever the ground.</summary>
    public const float MaxWaitSeconds = 10f;

    // Chunks this close to the edge of the drawn area may not be shown yet, and nothing is built for hidden ones.
    private const float EdgeMargin = 2f;

    private readonly Action _opened;
    private VoxelTerrain? _terrain;
    private Vector3 _start;
    private bool _armed;
    private bool _loaded;
    private float _waited;

    /// <param name="opened">Runs once when movement may start: the owner turns movement on if its state lets it.</param>
    public RunStartGate(Action opened)
    {
        ArgumentNullException.ThrowIfNull(opened);
        _opened = opened;
    }

    /// <summary>Movement may start: the load has ended and the ground is solid (or the wait ran out).</summary>
    public bool MayMove { get; private set; }

    /// <summary>The map is placed and the player stands at <paramref name="start"/>: the wait begins.</summary>
    public void Arm(VoxelTerrain? terrain, Vector3 start)
    {
        _terrain = terrain;
        _start = start;
        _armed = true;
        _loaded = false;
        _waited = 0f;
        MayMove = false;
    }

    /// <summary>The loader reported the end of its load.</summary>
    public void Loaded()
    {
        if (!_armed)
        {
            return;
        }

        _loaded = true;
        Tick(0f);
    }

    /// <summary>Called every frame by the owner with the frame's game time.</summary>
    public void Tick(float deltaTime)
    {
        if (!_armed || MayMove)
        {
            return;
        }

        _waited += deltaTime;
        if (!_loaded)
        {
            return;
        }

        if (IsGroundReady(_terrain, _start))
        {
            Open();
        }
        else if (_waited >= MaxWaitSeconds)
        {
            Log.Warning($"The ground around the start still had no collision surface {MaxWaitSeconds:0} s after the level began to load; the run starts anyway.");
            Open();
        }
    }

    /// <summary>Whether every solid chunk around <paramref name="start"/> that is drawn has its collision surface.</summary>
    public static bool IsGroundReady(VoxelTerrain? terrain, Vector3 start)
    {
        if (terrain is null || !float.IsFinite(start.X) || !float.IsFinite(start.Y) || !float.IsFinite(start.Z))
        {
            return true;
        }

        int size = terrain.ChunkSize;
        if (!terrain.TryGetChunkOrigin((int)Math.Clamp(MathF.Floor(start.X), int.MinValue, int.MaxValue), (int)Math.Clamp(MathF.Floor(start.Y), int.MinValue, int.MaxValue), (int)Math.Clamp(MathF.Floor(start.Z), int.MinValue, int.MaxValue), out int ox, out int oy, out int oz))
        {
            return true;
        }

        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    var chunk = terrain.FindChunk(ox + (dx * size), oy + (dy * size), oz + (dz * size), ChunkType.Common);
                    if (chunk is not null && !chunk.HasCurrentCollider && WillBeDrawn(terrain, chunk, start))
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    // The rule the chunks' visibility follows, seen from the start, a little inside the edge.
    private static bool WillBeDrawn(VoxelTerrain terrain, Chunk chunk, Vector3 from)
    {
        var delta = from - (chunk.pos + new Vector3(chunk.size * 0.5f));
        if (terrain.ignoreYAxis)
        {
            delta.Y = 0f;
        }

        return delta.Length() <= terrain.renderDistance - EdgeMargin;
    }

    private void Open()
    {
        MayMove = true;
        _opened();
    }
}
