using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Game.Tests.Cubeweave;
using Cragstep.Scenes;
using Cubeweave;
using Kiln;
using Kiln.Host;
using Kiln.UI;
using navkit;

namespace Cragstep.Game.Tests.BuildingGame;

/// <summary>The real builder scene in a headless host, opened on a level of the player's own.</summary>
internal sealed class BuilderScene : IDisposable
{
    /// <param name="frameDelta">Seconds per frame: the frame rate the builder runs at.</param>
    /// <param name="pacedWorkers">Frames wait for the mesh workers; false lets frames run ahead of them, as on a slow machine.</param>
    public BuilderScene(Action<MyLevelInfo>? prepare = null, bool withLevel = true, float frameDelta = 1f / 60f, bool pacedWorkers = true)
    {
        Host = new HeadlessHost(frameDelta);
        if (pacedWorkers)
        {
            MeshWorkers.Pace(Host);
        }

        GameScenes.RegisterAll();
        HostPlatform.SetCurrentActivity(Activity);
        if (withLevel)
        {
            Level = MyLevelsUtils.CreateLevel(1);
            prepare?.Invoke(Level);
            BuildLevelContoller.CurrentLEvelInfo = Level;
        }

        Host.Load(BuildLevelContoller.SceneName);
        Controller = SceneObject.FindComponents<BuildLevelContoller>().Single();
        Canvas = Controller.RootCanvas!;
        Player = Controller.Player!;
    }

    public HeadlessHost Host { get; }

    public RecordingHostActivity Activity { get; } = new();

    /// <summary>
    /// A running count of calls recorded by this fixture's own activity; compare it with an earlier
    /// reading to see whether an action showed one.
    /// </summary>
    public int Interstitials => Activity.CountOf("ShowInterstitial");

    public MyLevelInfo? Level { get; }

    public BuildLevelContoller Controller { get; }

    public BuildLevelCanvasController Canvas { get; }

    public SceneObject Player { get; }

    public VoxelTerrain Terrain => Controller.VoxelTerrain!;

    public FP_Controller Movement => Player.GetComponent<FP_Controller>()!;

    public FP_EditController Editor => Player.GetComponent<FP_EditController>()!;

    public FP_Input Input => Player.GetComponent<FP_Input>()!;

    public SceneObject Hand => Player.GetComponent<HandController>()!.Hand!;

    public PlayerTeleportationController Teleport => Controller.GetComponent<PlayerTeleportationController>()!;

    public string LevelsDirectory => BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName;

    public string MapPath => Path.Combine(LevelsDirectory, Level!.LevelFileName!);

    public string InfoPath => MapPath + ".info";

    public string PreviewPath => BuildingLevelUtils.GetSpriteFile(Level!);

    public string ToggleCaption => Canvas.ToggleGameModeButton!.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text;

    public static bool Shown(Component? element) => element is not null && element.SceneObject.ActiveInHierarchy;

    public static bool Shown(SceneObject? element) => element is not null && element.ActiveInHierarchy;

    /// <summary>Clicks a button that is on screen; fails if it is not.</summary>
    public static void Click(Button? button)
    {
        Assert.NotNull(button);
        // The click itself happens inside the assertion: Click returns false when the button
        // cannot take it.
        Assert.True(button.Click(), $"'{button.Name}' is not clickable.");
    }

    /// <summary>Steps until the map's load has finished, the fade of the entry is over and every chunk has its mesh and collider.</summary>
    public void Settle()
    {
        Host.StepSeconds(1.5f);
        VoxelWorld.StepUntilDone(Host, VoxelWorld.MeshesApplied, "the map's meshes and colliders");
    }

    public void MovePlayer(Vector3 position, float yaw)
    {
        Player.Transform.Position = position;
        Player.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
    }

    public T Alert<T>() where T : Component =>
        Canvas.GetComponentInChildren<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is showing.");

    public bool AlertShowing<T>() where T : Component => Canvas.GetComponentInChildren<T>() is not null;

    /// <summary>Steps until another scene has been loaded; returns its name.</summary>
    public string StepUntilLeft(int maxFrames = 400)
    {
        // Kiln.Scenes is written in full, apart from the Cragstep.Scenes namespace imported above.
        Host.StepUntil(() => Kiln.Scenes.ActiveName != BuildLevelContoller.SceneName, maxFrames, "the builder to leave");
        return Kiln.Scenes.ActiveName!;
    }

    public void Dispose()
    {
        // Workers left running would hand their meshes to the next test's queues.
        SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, MeshWorkers.Limit);
        // The wait above gives up at MeshWorkers.Limit, so a stuck worker cannot hang the test
        // run.
        Host.Dispose();
    }
}
