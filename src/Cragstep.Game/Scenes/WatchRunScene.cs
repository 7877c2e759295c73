using Cragstep.Edition;
using Kiln;
using Kiln.UI;

namespace Cragstep.Scenes;

/// <summary>
/// The watch screen: a level's terrain with the run watcher over it. <see cref="Watch"/> is the way in from any
/// screen: this tape on this map, and back to the screen named.
/// </summary>
public sealed class WatchRunScene : ISceneDefinition
{
    public const string SceneName = "WatchRunScene";

    public string Name => SceneName;

    /// <summary>Shows <paramref name="request"/>'s run on its map; leaving the watcher loads the request's return scene.</summary>
    public static void Watch(WatchRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        WatchRunController.Current = request;
        Kiln.Scenes.Load(SceneName);
    }

    public void Build()
    {
        HostBridgeObjects.Create();
        var terrain = LevelSceneParts.Terrain(72f, renderFinishTriggers: true);
        var canvas = GameLook.Canvas("WatchSceneCanvas", RunWatchParts.CanvasSortOrder + 1);
        var alert = AlertTemplates.CreateMessageAlert();
        var loading = GameLook.Text("LoadingText", canvas.Transform, "loading", 34, Kiln.Rendering.Color.White, TextAlignment.MiddleRight);
        loading.RectTransform.Place(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(-40, 170), new System.Numerics.Vector2(480, 60));
        loading.SceneObject.SetActive(false);

        var host = new SceneObject("WatchController");
        var watcher = RunWatchParts.Add(host, WatchRunController.Current?.LightNumber ?? 0);
        host.AddComponent<Cubeweave.VoxelLoader>();
        host.AddComponent<WatchRunController>(c =>
        {
            c.VoxelTerrain = terrain;
            c.Watcher = watcher;
            c.AlertCanvas = canvas.SceneObject;
            c.MessageAlertTemplate = alert;
            c.LoadingText = loading;
        });
    }
}
