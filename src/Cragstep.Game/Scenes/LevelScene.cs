using System.Numerics;
using Cragstep.Edition.Host;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Online;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Watching;
using Cragstep.Edition.Player;
using Cragstep.Level;
using Kiln;
using Kiln.Audio;
using Kiln.Rendering;
using Kiln.UI;
using Lumenwick.Components.Ads;

namespace Cragstep.Scenes;

/// <summary>The play scene: the level's terrain, the player, the controller with its loader and rules, and the play canvas.</summary>
public sealed class LevelScene : ISceneDefinition
{
    public const string SceneName = "LevelScene";

    public const int CanvasSortOrder = PlayerFactory.ControlsSortOrder + 5;

    /// <summary>The ghost's time plate: over the world, under the controls and every screen of the play canvas.</summary>
    public const int GhostLabelSortOrder = PlayerFactory.ControlsSortOrder - 1;

    public string Name => SceneName;

    /// <summary>Makes built-in level <paramref name="number"/> the one the next play scene runs; false when there is none.</summary>
    public static bool Choose(int number)
    {
        if (LevelCatalogue.BuiltIn.FindByNumber(number) is not { } level)
        {
            return false;
        }

        LevelController.CurrentLevelInfo = level;
        return true;
    }

    /// <summary>The quiet loop of the level's light, under the music volume.</summary>
    public static AudioSource Music(LevelLight light)
    {
        var music = new SceneObject("Music");
        return music.AddComponent<AudioSource>(a =>
        {
            a.Clip = PlayerSounds.MusicOf(light);
            a.Loop = true;
            a.IsMusic = true;
            a.Volume = MusicLevel;
            a.PlayOnAwake = true;
        });
    }

    /// <summary>The music's own level under its volume setting: background, below every effect.</summary>
    public const float MusicLevel = 0.35f;

    public void Build()
    {
        HostBridgeObjects.Create();

        var terrain = LevelSceneParts.Terrain(72f, renderFinishTriggers: true);

        // The player is placed at the map's start when the map loads.
        var rig = PlayerFactory.Create(Vector3.Zero, 0f, terrain, building: false);
        var light = LevelLight.ForLevel(LevelController.CurrentLevelInfo?.Number ?? 0);
        light.ApplyTo(rig.Camera);
        Music(light);

        // Above the controls, so the pause menu covers them and the pause button stays reachable.
        var canvas = GameLook.Canvas("LevelCanvas", CanvasSortOrder);
        var rootCanvas = PlayCanvas(canvas, rig.Controls.Canvas.SceneObject, out var result, out var newBest, out var watchBest);
        var (minutes, seconds) = TimerPlate(canvas.Transform);
        var split = SplitPlate(canvas.Transform);
        Crosshair.Create(PlayerFactory.ControlsSortOrder + 1, rootCanvas.PauseButton!.SceneObject, rig.Controls.Crosshair);

        var controllerObject = new SceneObject("LevelController");
        controllerObject.AddComponent<AdsControllerObject>();
        controllerObject.AddComponent<AudioSource>();
        LevelSceneParts.AddLevelRules(controllerObject);
        var controller = controllerObject.AddComponent<LevelController>(c =>
        {
            c.VoxelTerrain = terrain;
            c.Player = rig.Player;
            c.RootCanvas = rootCanvas;
            c.FizzSound = PlayerSounds.Fizz;
            c.FallsSound = PlayerSounds.Fall;
        });
        controllerObject.AddComponent<LevelGhost>(g =>
        {
            g.Player = rig.Player;
            g.Figure = GhostFigure.CreateBody();
            g.Label = GhostFigure.CreateLabel(GhostLabelSortOrder);
        });
        var runs = controllerObject.AddComponent<LevelRuns>(r =>
        {
            r.Controller = controller;
            r.TimerPanel = minutes.Transform.Parent!.SceneObject;
            r.MinutesText = minutes;
            r.SecondsText = seconds;
            r.ResultText = result;
            r.NewBestText = newBest;
            r.SplitText = split;
            r.SplitPanel = split.Transform.Parent!.SceneObject;
        });
        var watcher = RunWatchParts.Add(controllerObject, LevelController.CurrentLevelInfo?.Number ?? 0);
        controllerObject.AddComponent<FinishCardWatch>(w =>
        {
            w.Controller = controller;
            w.WatchButton = watchBest;
            w.Watcher = watcher;
            w.Covers = [canvas.SceneObject, rig.Head.SceneObject];
        });
        OnlineFinish.Attach(controllerObject, controller, runs, rootCanvas.PausePanel!.Transform.Find("Card")!, canvas.Transform);
        controllerObject.AddComponent<LevelDesktopKeys>(k =>
        {
            k.Controller = controller;
            k.RootCanvas = rootCanvas;
            k.Desktop = rig.Desktop;
            k.ControlsCard = rootCanvas.GetComponentInChildren<ControlsCard>(includeInactive: true);
        });
    }

    /// <summary>The run timer at the top middle, on a plate: "m:" right-aligned against "ss.cc", so the digits stay put.</summary>
    internal static (TextLabel Minutes, TextLabel Seconds) TimerPlate(Transform root)
    {
        var plate = UiBuilder.Image("TimerPlate", root, GameLook.PauseFace);
        plate.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(230, 62));
        plate.RaycastTarget = false;
        var minutes = UiBuilder.Text("TimerMinutesText", plate.Transform, "0:", 40, TextAlignment.MiddleRight, Color.White);
        minutes.RectTransform.Stretch(0, 0, 142, 0);
        var seconds = UiBuilder.Text("TimerSecondsText", plate.Transform, "00.00", 40, TextAlignment.MiddleLeft, Color.White);
        seconds.RectTransform.Stretch(88, 0, 0, 0);
        foreach (var label in (TextLabel[])[minutes, seconds])
        {
            label.FontStyle = FontStyle.Bold;
            label.RaycastTarget = false;
        }

        return (minutes, seconds);
    }

    /// <summary>Under the timer: the split at a checkpoint and its difference to the best run's, for a moment.</summary>
    internal static TextLabel SplitPlate(Transform root)
    {
        var plate = UiBuilder.Image("SplitPlate", root, GameLook.PauseFace);
        plate.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(380, 50));
        plate.RaycastTarget = false;
        var label = UiBuilder.Text("SplitText", plate.Transform, "", 32, TextAlignment.MiddleCenter, Color.White);
        label.RectTransform.Stretch();
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The finish screen's time, best and difference, and the "New best!" line, under the caption.</summary>
    private static (TextLabel Result, TextLabel NewBest) ResultLines(Transform card)
    {
        var result = UiBuilder.Text("RunResultText", card, "", 30, TextAlignment.MiddleCenter, Color.White);
        result.RectTransform.SizeDelta = new Vector2(480, 84);
        result.RaycastTarget = false;
        var newBest = UiBuilder.Text("NewBestText", card, "", 34, TextAlignment.MiddleCenter, GameLook.Leaf);
        newBest.RectTransform.SizeDelta = new Vector2(480, 44);
        newBest.FontStyle = FontStyle.Bold;
        newBest.RaycastTarget = false;
        return (result, newBest);
    }

    private static LevelRootCanvasController PlayCanvas(Canvas canvas, SceneObject controls, out TextLabel result, out TextLabel newBest, out Button watchBest)
    {
        var root = canvas.Transform;
        if (LevelController.CurrentLevelInfo is { } level)
        {
            // Up to the timer's left edge, and two lines deep: a long name (in Russian, or a shared level's with its maker)
            // goes on under the first line instead of losing its last words.
            var number = UiBuilder.Text("LevelNumberText", root, LevelNames.NumberAndName(level), 30, TextAlignment.UpperLeft, Color.White);
            number.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -26), new Vector2(470, 80));
            number.FontStyle = FontStyle.Bold;
            number.RaycastTarget = false;
        }

        var pause = UiBuilder.Button("PauseButton", root, "II", new Vector2(92, 92), GameLook.PauseFace, 40, Color.White);
        // Below the fast-turn buttons of the controls, which hold the top right corner.
        ((RectTransform)pause.Transform).Place(new Vector2(1, 1), new Vector2(-24, -96), new Vector2(92, 92));

        var pausePanel = UiBuilder.Image("PausePanel", root, GameLook.Dim);
        pausePanel.RectTransform.Stretch();
        // The card grows with the buttons its state shows, so no screen has an empty half.
        var card = UiBuilder.Image("Card", pausePanel.Transform, GameLook.Panel);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        card.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 18;
            g.Padding = new Padding(40, 40, 26, 40);
            g.FitContentHeight = true;
        });
        // One line: a long title is set smaller until it fits. The fail card's reason takes the lower part of the
        // title's room, so every card keeps its buttons where they always were.
        var stateText = UiBuilder.Text("StateText", card.Transform, "", LevelController.StateTextSize, TextAlignment.MiddleCenter, GameLook.Accent);
        stateText.RectTransform.SizeDelta = new Vector2(480, LevelController.StateTextHeight);
        stateText.FontStyle = FontStyle.Bold;
        stateText.RaycastTarget = false;
        var reason = UiBuilder.Text("FailReasonText", card.Transform, "", 30, TextAlignment.MiddleCenter, Color.White);
        reason.RectTransform.SizeDelta = new Vector2(480, LevelController.FailReasonHeight);
        reason.RaycastTarget = false;
        (result, newBest) = ResultLines(card.Transform);

        var column = card.Transform;
        var size = new Vector2(480, 88);
        var next = GameLook.Button("NextLevelButton", column, "next_level", size, GameLook.Leaf);
        watchBest = GameLook.Button("WatchBestRunButton", column, "watch_best_run", size, GameLook.Sky);
        var resume = GameLook.Button("ResumeButton", column, "resume", size, GameLook.Accent);
        var backToCheckpoint = GameLook.Button("BackToCheckpointButton", column, "back_to_checkpoint", size, GameLook.Accent);
        var restart = GameLook.Button("RestartButton", column, "restart", size, GameLook.Sky);
        // Main menu and the level list share the card's last row.
        var menuRow = UiBuilder.Element("MenuRow", column);
        menuRow.SizeDelta = size;
        // The card's layout gives each row its inner width (the card's 600 less 2 × 40 of padding).
        var half = new Vector2((520 - 16) / 2f, size.Y);
        var menu = GameLook.Button("MainMenuButton", menuRow, "main_menu", new Vector2(0, 0.5f), Vector2.Zero, half, GameLook.Quiet, 30);
        var levels = GameLook.Button("LevelsButton", menuRow, "levels", new Vector2(1, 0.5f), Vector2.Zero, half, GameLook.Quiet, 30);

        // Beside the card rather than in it: the card's buttons keep their places whatever the state shows.
        SettingsScreen.OpenOnClick(GameLook.Button("SettingsButton", pausePanel.Transform, "settings", new Vector2(0, 0), new Vector2(24, 24), new Vector2(280, 76), GameLook.Quiet));
        var controlsCard = ControlsCard.Create(root);
        controlsCard.PausePanel = pausePanel.SceneObject;
        var controlsButton = GameLook.Button("ControlsButton", pausePanel.Transform, "controls", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(280, 76), GameLook.Quiet);
        controlsButton.OnClick.AddListener(controlsCard.Toggle);
        if (ControlsCard.ShouldShowOnFirstPlay(LevelController.CurrentLevelInfo))
        {
            controlsCard.ShowOnFirstPlay();
        }
        var cannotPass = GameLook.Button("CanNotPassLevelButton", column, "can_not_pass_level", size, GameLook.Quiet);
        var share = GameLook.Button("ShareButton", column, "share", size, GameLook.Quiet);
        var rate = GameLook.Button("RateGameButton", column, "rate_game", size, GameLook.Quiet);

        var watchVideo = GameLook.WatchVideoPanel(root, "watch_video_to_pass");
        var alert = AlertTemplates.CreateMessageAlert();
        var (fade, loading) = GameLook.FadeAndLoading(root);

        return canvas.SceneObject.AddComponent<LevelRootCanvasController>(c =>
        {
            c.PausePanel = pausePanel.SceneObject;
            c.PlayerControlsPanel = controls;
            c.NextLevelButton = next;
            c.ResumeButton = resume;
            c.RateGameButton = rate;
            c.RestartButton = restart;
            c.BackToCheckpointButton = backToCheckpoint;
            c.ShareButton = share;
            c.MainMenuButton = menu;
            c.LevelsButton = levels;
            c.PauseButton = pause;
            c.CanNotPassLevelButton = cannotPass;
            c.WatchVideoPanelController = watchVideo;
            c.StateText = stateText;
            c.FailReasonText = reason;
            c.LoadingText = loading;
            c.FadeImage = fade;
            c.MessageAlertTemplate = alert;
        });
    }
}
