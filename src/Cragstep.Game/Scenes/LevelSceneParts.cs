using Cubeweave;
using Kiln;

namespace Cragstep.Scenes;

/// <summary>Scene data the level scenes build alike: the block terrain and the rules beside a level controller.</summary>
public static class LevelSceneParts
{
    /// <summary>The terrain with the game's blocks; finish blocks are drawn only where a scene asks.</summary>
    public static VoxelTerrain Terrain(float renderDistance, bool renderFinishTriggers = false)
    {
        var terrainObject = new SceneObject("VoxelTerrain");
        var terrain = terrainObject.AddComponent<VoxelTerrain>();
        BlockContent.Configure(terrain);
        terrain.RenderFinishTriggers = renderFinishTriggers;
        terrain.renderDistance = renderDistance;
        return terrain;
    }

    /// <summary>The map loader, the touch detector, the teleport and the checkpoint respawn a level controller finds beside it.</summary>
    public static void AddLevelRules(SceneObject controllerObject)
    {
        controllerObject.AddComponent<VoxelLoader>();
        controllerObject.AddComponent<CollisionDetector>();
        controllerObject.AddComponent<PlayerTeleportationController>();
        controllerObject.AddComponent<Cragstep.Edition.Play.CheckpointRespawn>();
    }
}
