using Cragstep.Edition.Host;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play.Replay;
using Cragstep.Edition.Play.Watching;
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

    /// <summary>
    /// Makes the run on the tape file at <paramref name="path"/>, on built-in <paramref name="level"/>, the one the next
    /// watch screen shows; false with why when the file is no tape of it.
    /// </summary>
    public static bool PrepareFromFile(string path, LevelInfo level, string returnScene, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? reason)
    {
        ArgumentNullException.ThrowIfNull(level);
        byte[] bytes;
        try
        {
            string full = Path.GetFullPath(path);
            bytes = Kiln.Storage.GuardedFile.ReadAllBytes(full, Path.GetDirectoryName(full)!, RunTape.MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            reason = ex.Message;
            return false;
        }

        if (!RunTape.TryRead(bytes, out var tape, out reason))
        {
            return false;
        }

        if (level.File is not { } map)
        {
            reason = "the level has no map";
            return false;
        }

        WatchRunController.Current = new WatchRequest(map, tape, LevelNames.NumberAndName(level), returnScene) { LightNumber = level.Number };
        return true;
    }

    public void Build()
    {
        HostBridgeObjects.Create();

        // Esc answers the alert of a run that cannot be shown; while watching, the watcher's own Back has it.
        EscapeBack.Create();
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
