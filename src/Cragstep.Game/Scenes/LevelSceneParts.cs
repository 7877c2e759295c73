using Cubeweave;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Scenes;

/// <summary>Scene data the level scenes build alike: the block terrain, the rules beside a level controller, and the player's lens.</summary>
public static class LevelSceneParts
{
    /// <summary>The player camera's field of view, in degrees, when the player has not chosen another.</summary>
    public const float PlayerFieldOfView = 70f;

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
        controllerObject.AddComponent<Cragstep.Edition.CheckpointRespawn>();
    }

    /// <summary>The field of view, reach and fog of a camera that walks or flies through a level.</summary>
    public static void PlayerLens(Camera camera)
    {
        camera.FieldOfView = PlayerFieldOfView;
        camera.FarClip = 300f;
        camera.FogStart = 60f;
        camera.FogEnd = 160f;
    }
}
