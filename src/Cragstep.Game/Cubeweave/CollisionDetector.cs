using Kiln;

namespace Cubeweave;

/// <summary>
/// Watches the cell at the player's centre in the finish, hazard and checkpoint layers and raises an event on the
/// frame the player enters a block of one; what that means is up to the controller that listens.
/// </summary>
public sealed class CollisionDetector : Component
{
    private IVoxelProxy? _voxelProxy;
    private VoxelTerrain? _voxelTerrain;
    private SceneObject? _player;
    private bool _mLastFinishTriggered;
    private bool _mLastHurtTriggered;
    private bool _mLastCheckpointTriggered;

    public readonly GameEvent HurtWasTriggered = new();

    public readonly GameEvent FinishWasTriggered = new();

    public readonly GameEvent CheckpointWasTriggered = new();

    protected override void Awake()
    {
        _voxelProxy = GetComponent<IVoxelProxy>();
        _voxelTerrain = _voxelProxy?.Terrain;
        _player = _voxelProxy?.PlayerObject;
    }

    protected override void Update()
    {
        // Finish first, so a cell holding both layers reports the finish before the hazard.
        _mLastFinishTriggered = CheckTrigger(ChunkType.Finish, _mLastFinishTriggered);
        _mLastHurtTriggered = CheckTrigger(ChunkType.Hurt, _mLastHurtTriggered);

        // Last, so a hazard inside a checkpoint fails the attempt before the checkpoint counts.
        _mLastCheckpointTriggered = CheckTrigger(ChunkType.Checkpoint, _mLastCheckpointTriggered);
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
}
