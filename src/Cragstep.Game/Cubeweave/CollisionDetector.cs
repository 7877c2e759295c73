using System.Numerics;
using Kiln;
using Kiln.Physics;
using navkit;

namespace Cubeweave;

/// <summary>
/// Watches the finish, hazard and checkpoint layers at the player and raises an event when the player enters a
/// block of one; what that means is up to the controller that listens. While the player's movement runs, the check
/// follows every fixed step along the path the step took, so nothing is passed unseen at any frame rate; the
/// finish and checkpoint layers count the cells of the feet and the middle (a one-high gate on the ground fires),
/// the hazard layer the middle only. While the movement is off (loading, building, paused) the cell at the
/// player's centre is checked once a frame.
/// </summary>
public sealed class CollisionDetector : Component
{
    // A step moves well under a block; a fast fall a few. The walk along a step's path stops after this many cells.
    private const int MaxCellsPerStep = 64;

    private IVoxelProxy? _voxelProxy;
    private VoxelTerrain? _voxelTerrain;
    private SceneObject? _player;
    private FP_Controller? _movement;
    private CharacterMover? _mover;
    private bool _mLastFinishTriggered;
    private bool _mLastHurtTriggered;
    private bool _mLastCheckpointTriggered;
    private Vector3 _lastTo = new(float.NaN);

    public readonly GameEvent HurtWasTriggered = new();

    public readonly GameEvent FinishWasTriggered = new();

    public readonly GameEvent CheckpointWasTriggered = new();

    /// <summary>
    /// How far into the last step the finish was entered, 0 to 1 (the earliest moment a checked point, moving
    /// straight between the step's two positions, is in a finish cell); 0 when found outside a step.
    /// </summary>
    public float FinishEntryFraction { get; private set; }

    protected override void Awake()
    {
        _voxelProxy = GetComponent<IVoxelProxy>();
        _voxelTerrain = _voxelProxy?.Terrain;
        _player = _voxelProxy?.PlayerObject;
        Watch();
    }

    protected override void Start() => Watch();

    protected override void OnDestroy()
    {
        if (_movement is not null)
        {
            _movement.Stepped -= CheckStep;
            _movement = null;
        }
    }

    protected override void Update()
    {
        Watch();
        if (_movement is { IsActiveAndEnabled: true })
        {
            return;
        }

        FinishEntryFraction = 0f;

        // Finish first, so a cell holding both layers reports the finish before the hazard.
        _mLastFinishTriggered = CheckTrigger(ChunkType.Finish, _mLastFinishTriggered);
        _mLastHurtTriggered = CheckTrigger(ChunkType.Hurt, _mLastHurtTriggered);

        // Last, so a hazard inside a checkpoint fails the attempt before the checkpoint counts.
        _mLastCheckpointTriggered = CheckTrigger(ChunkType.Checkpoint, _mLastCheckpointTriggered);
    }

    /// <summary>Forgets which layers the player was in, as if it had just come from nowhere (a replay's new run).</summary>
    public void ResetTriggers()
    {
        _mLastFinishTriggered = false;
        _mLastHurtTriggered = false;
        _mLastCheckpointTriggered = false;
        _lastTo = new Vector3(float.NaN);
        FinishEntryFraction = 0f;
    }

    /// <summary>The rules of one fixed step that took the player from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void CheckStep(Vector3 from, Vector3 to)
    {
        if (!IsPresent(_voxelTerrain))
        {
            return;
        }

        // Put somewhere between two steps (a restart, a checkpoint, a teleport): the player comes from nowhere, so
        // a layer at the new place counts as entered.
        if (from != _lastTo)
        {
            _mLastFinishTriggered = _mLastHurtTriggered = _mLastCheckpointTriggered = false;
        }

        _lastTo = to;

        float feet = _mover is { } mover ? mover.Height * 0.5f : 1f;
        var down = new Vector3(0f, feet, 0f);
        var terrain = _voxelTerrain!;

        bool wasIn = _mLastFinishTriggered;
        float finish = Earliest(EntryFraction(terrain, ChunkType.Finish, from, to), EntryFraction(terrain, ChunkType.Finish, from - down, to - down));
        _mLastFinishTriggered = InLayer(terrain, ChunkType.Finish, to) || InLayer(terrain, ChunkType.Finish, to - down);
        if (!wasIn && finish >= 0f)
        {
            FinishEntryFraction = finish;
            OnTriggered(ChunkType.Finish);
        }

        wasIn = _mLastHurtTriggered;
        float hurt = EntryFraction(terrain, ChunkType.Hurt, from, to);
        _mLastHurtTriggered = InLayer(terrain, ChunkType.Hurt, to);
        if (!wasIn && hurt >= 0f)
        {
            OnTriggered(ChunkType.Hurt);
        }

        wasIn = _mLastCheckpointTriggered;
        float checkpoint = Earliest(EntryFraction(terrain, ChunkType.Checkpoint, from, to), EntryFraction(terrain, ChunkType.Checkpoint, from - down, to - down));
        _mLastCheckpointTriggered = InLayer(terrain, ChunkType.Checkpoint, to) || InLayer(terrain, ChunkType.Checkpoint, to - down);
        if (!wasIn && checkpoint >= 0f)
        {
            OnTriggered(ChunkType.Checkpoint);
        }
    }

    public bool CheckTrigger(ChunkType chunkType, bool lastTriggered)
    {
        if (!IsPresent(_voxelTerrain) || _player is null)
        {
            return false;
        }

        var p = _player.Transform.Position;
        var chunk = _voxelTerrain!.FindChunk(p, chunkType);
        if (chunk is null)
        {
            return false;
        }

        int cx = (int)MathF.Floor(p.X), cy = (int)MathF.Floor(p.Y), cz = (int)MathF.Floor(p.Z);
        var block = chunk.GetBlock(cx - chunk.x, cy - chunk.y, cz - chunk.z);
        if (lastTriggered || block is null)
        {
            return block is not null;
        }

        OnTriggered(chunkType);
        return true;
    }

    public void OnTriggered(ChunkType chunkType)
    {
        Log.Info("triggered: " + chunkType, this);
        switch (chunkType)
        {
            case ChunkType.Hurt:
                HurtWasTriggered.Invoke();
                break;
            case ChunkType.Finish:
                FinishWasTriggered.Invoke();
                break;
            case ChunkType.Checkpoint:
                CheckpointWasTriggered.Invoke();
                break;
        }
    }

    public void DispatchHurtWasTriggered() => HurtWasTriggered.Invoke();

    public void DispatchFinishWasTriggered() => FinishWasTriggered.Invoke();

    // The movement may be added after this component wakes; its steps are followed from the first frame it exists.
    private void Watch()
    {
        if (_movement is not null || _player is null || _player.GetComponent<FP_Controller>() is not { } movement)
        {
            return;
        }

        _movement = movement;
        _mover = _player.GetComponent<CharacterMover>();
        movement.Stepped += CheckStep;
    }

    private static float Earliest(float a, float b) => a < 0f ? b : b < 0f ? a : MathF.Min(a, b);

    private static bool InLayer(VoxelTerrain terrain, ChunkType layer, Vector3 p) =>
        terrain.ContainsBlock((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z), layer);

    /// <summary>
    /// The earliest fraction of the way from <paramref name="a"/> to <paramref name="b"/> at which the point is in a
    /// cell of <paramref name="layer"/>, walking the cells the straight path crosses; −1 when it never is.
    /// </summary>
    internal static float EntryFraction(VoxelTerrain terrain, ChunkType layer, Vector3 a, Vector3 b)
    {
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y), z = (int)MathF.Floor(a.Z);
        if (terrain.ContainsBlock(x, y, z, layer))
        {
            return 0f;
        }

        var d = b - a;
        int endX = (int)MathF.Floor(b.X), endY = (int)MathF.Floor(b.Y), endZ = (int)MathF.Floor(b.Z);
        Axis(a.X, d.X, x, out int stepX, out float nextX, out float deltaX);
        Axis(a.Y, d.Y, y, out int stepY, out float nextY, out float deltaY);
        Axis(a.Z, d.Z, z, out int stepZ, out float nextZ, out float deltaZ);
        for (int i = 0; i < MaxCellsPerStep && (x != endX || y != endY || z != endZ); i++)
        {
            float t;
            if (nextX <= nextY && nextX <= nextZ)
            {
                t = nextX;
                x += stepX;
                nextX += deltaX;
            }
            else if (nextY <= nextZ)
            {
                t = nextY;
                y += stepY;
                nextY += deltaY;
            }
            else
            {
                t = nextZ;
                z += stepZ;
                nextZ += deltaZ;
            }

            if (t > 1f)
            {
                break;
            }

            if (terrain.ContainsBlock(x, y, z, layer))
            {
                return MathF.Max(t, 0f);
            }
        }

        return -1f;
    }

    // The walk along one axis: which way it steps, the fraction of the path at its next cell border, and between borders.
    private static void Axis(float start, float delta, int cell, out int step, out float next, out float between)
    {
        if (delta > 0f)
        {
            step = 1;
            next = (cell + 1 - start) / delta;
            between = 1f / delta;
        }
        else if (delta < 0f)
        {
            step = -1;
            next = (cell - start) / delta;
            between = -1f / delta;
        }
        else
        {
            step = 0;
            next = float.PositiveInfinity;
            between = float.PositiveInfinity;
        }
    }
}
