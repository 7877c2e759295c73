using Cubeweave;
using Kiln;

namespace Cragstep.Edition.Play.Replay;

/// <summary>What a replay's rule components find the terrain and the player through, as a level controller would give them.</summary>
internal sealed class ReplayProxy : Component, IVoxelProxy
{
    public VoxelTerrain? Terrain { get; set; }

    public SceneObject? PlayerObject { get; set; }
}
