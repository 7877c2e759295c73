using System.Numerics;
using Cragstep.Level;
using Cragstep.Scenes;
using Kiln;
using Kiln.Input;
using navkit;
using Cragstep.Edition.Menus;

namespace Cragstep.Game.Tests.Level;

/// <summary>The real "LevelScene" with a chosen level, loaded and settled, and short names for what tests look at.</summary>
internal sealed class PlayScene : IDisposable
{
    /// <param name="touch">Play as on a phone (the default), where the on-screen buttons take taps while playing.</param>
    /// <param name="levelId">Play the built-in level of this id instead of <paramref name="level"/>.</param>
    /// <param name="frameDelta">Seconds per frame: the frame rate the scene runs at.</param>
    /// <param name="pacedWorkers">Frames wait for the mesh workers; false lets frames run ahead of them, as on a slow machine.</param>
    /// <param name="beforeLoad">Runs on the fresh host before the scene loads (to put something in the store, say).</param>
    public PlayScene(LevelInfo? level, bool touch = true, string? levelId = null, float frameDelta = 1f / 60f, bool pacedWorkers = true, Action? beforeLoad = null)
    {
        Script = new SceneScript(frameDelta);
        if (!pacedWorkers)
        {
            Script.Host.BeforeFrame = null;
        }

        Application.TouchMode = touch;
        beforeLoad?.Invoke();
        LevelController.CurrentLevelInfo = levelId is null ? level
            : LevelCatalogue.BuiltIn.All.FirstOrDefault(l => l.Id == levelId) ?? throw new ArgumentException($"There is no built-in level '{levelId}'.", nameof(levelId));
        Script.Load(LevelScene.SceneName, frames: 0);
        Script.Find<global::Cubeweave.VoxelLoader>().VoxelDidLoad.AddListener(_ => DidLoad = true);
        Script.Frames();
    }

    /// <summary>The loader has reported the end of its load.</summary>
    public bool DidLoad { get; private set; }

    public SceneScript Script { get; }

    public LevelController Controller => Script.Find<LevelController>();

    public LevelRootCanvasController Canvas => Script.Find<LevelRootCanvasController>();

    public SceneObject Player => Controller.Player!;

    public FP_Controller Movement => Player.GetComponent<FP_Controller>()!;

    public Kiln.Audio.AudioSource Audio => Controller.GetComponent<Kiln.Audio.AudioSource>()!;

    public Cragstep.Edition.Play.LevelRuns Runs => Controller.GetComponent<Cragstep.Edition.Play.LevelRuns>()!;

    /// <summary>Waits for the load to end, by which time the cover has faded and the screen takes taps.</summary>
    public PlayScene Loaded()
    {
        // The script's host is paced: each frame of the load waits for the chunk meshes in real time, as the game's
        // own second of loading does on a real clock.
        for (int frame = 0; frame < 200 && !DidLoad; frame++)
        {
            Script.Host.Step();
        }

        Assert.True(DidLoad, "The level did not finish loading within 200 frames.");
        return this;
    }

    /// <summary>Sets the smooth keys setting as the settings screen would, and lets a frame pass for the movement to take it.</summary>
    public PlayScene SmoothKeys(bool on)
    {
        GameSettings.SmoothKeys.Value = on;
        GameSettings.Changed(GameSettings.SmoothKeys);
        Script.Frames();
        return this;
    }

    /// <summary>Puts the player's centre at a point and holds it there: the body neither moves nor falls.</summary>
    public void Hold(Vector3 position)
    {
        var movement = Movement;
        movement.canControl = false;
        movement.gravity = 0f;
        movement.antiBumpFactor = 0f;
        movement.moveDirection = Vector3.Zero;
        Player.Transform.Position = position;
    }

    /// <summary>Strafes right from the start until the finish (a course with its flag to the right) ends the level.</summary>
    public void StrafeRightToTheFinish()
    {
        Script.Host.Input.Press(Key.D);
        Script.Until("the walk reaches the finish flag", () => Controller.State == LevelUiState.Finish, 400);
        Script.Host.Input.Release(Key.D);
    }

    /// <summary>The names of the play canvas's managed elements that are shown now, in a fixed order.</summary>
    public string[] ShownElements()
    {
        var c = Canvas;
        (string Name, Component? Element)[] all =
        [
            ("PauseButton", c.PauseButton), ("ResumeButton", c.ResumeButton), ("NextLevelButton", c.NextLevelButton),
            ("RestartButton", c.RestartButton), ("MainMenuButton", c.MainMenuButton), ("LevelsButton", c.LevelsButton), ("CanNotPassLevelButton", c.CanNotPassLevelButton),
            ("ShareButton", c.ShareButton), ("RateGameButton", c.RateGameButton), ("StateText", c.StateText), ("FailReasonText", c.FailReasonText),
            ("WatchVideoPanel", c.WatchVideoPanelController),
        ];
        var shown = all.Where(e => e.Element is { SceneObject.ActiveSelf: true }).Select(e => e.Name).ToList();
        if (c.PausePanel!.ActiveSelf)
        {
            shown.Add("PausePanel");
        }

        if (c.PlayerControlsPanel!.ActiveSelf)
        {
            shown.Add("PlayerControlsPanel");
        }

        return [.. shown.Order(StringComparer.Ordinal)];
    }

    public void Dispose()
    {
        Script.Dispose();
        Application.TouchMode = false;
    }
}
