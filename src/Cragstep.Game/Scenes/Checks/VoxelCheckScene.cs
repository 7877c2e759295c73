/*
 * Assembles a scene for viewing and editing a voxel map by hand. Build creates the terrain first,
 * puts the loader and the edit controller on the terrain's own object, and last makes a camera
 * whose key component receives the same three references. An edit, save or load started from the
 * camera therefore acts on the one terrain built here.
 */
using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Scenes.Checks;

/// <summary>
/// The voxel check and editing scene: the sample island in a terrain, a fly camera, and keys to edit,
/// save (F6) and load (F5) the map through <see cref="EditModeUIController"/>.
/// </summary>
public sealed class VoxelCheckScene : ISceneDefinition
{
    public const string SceneName = "VoxelCheckScene";

    public const string MapResource = "Maps/voxel_check.json";

    public string Name => SceneName;

    public void Build()
    {
        var terrain = LevelSceneParts.Terrain(80f, renderFinishTriggers: true);
        var terrainObject = terrain.SceneObject;

        var loader = terrainObject.AddComponent<BuildVoxelLoader>();
        loader.VoxelTerrain = terrain;
        // LoadSaved in VoxelCheckSceneKeys replaces this text when a saved file exists; until then
        // F5 loads the built-in map from it.
        loader.MapFile = Resources.LoadText(MapResource);

        var editor = terrainObject.AddComponent<EditModeUIController>();
        editor.VoxelTerrain = terrain;
        editor.Loader = loader;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(-8f, 11f, -30f);
        cameraObject.Transform.EulerAngles = new Vector3(20f, 20f, 0f);
        cameraObject.AddComponent<Camera>(camera =>
        {
            camera.FarClip = 300f;
            camera.FogStart = 90f;
            camera.FogEnd = 200f;
        });
        cameraObject.AddComponent<FlyEditorCamera>(fly =>
        {
            fly.mLookAnglesx = 20f;
            fly.mLookAnglesy = -20f;
        });
        cameraObject.AddComponent<VoxelCheckSceneKeys>(keys =>
        {
            keys.Terrain = terrain;
            keys.Loader = loader;
            keys.Editor = editor;
        });
    }
}
