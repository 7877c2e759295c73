using Kiln;

namespace Cubeweave;

/// <summary>How components on a level controller's object find the level's terrain and player.</summary>
public interface IVoxelProxy
{
    VoxelTerrain? Terrain { get; set; }

    SceneObject? PlayerObject { get; set; }
}
