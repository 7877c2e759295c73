/*
 * Assembles the builder scene in code. Build creates the terrain, then the player rig that stands
 * on it, then the builder's canvas, and last a single controller object that carries the level
 * rules, the ghost, the level controller and its helper components. Parts are joined by passing
 * references, so the order matters: each step uses objects made by the steps before it.
 * BuilderCanvas makes the menus and gives them, together with some of the player's own controls,
 * to BuildLevelCanvasController, which the level controller then receives as its RootCanvas.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Builder;
using Cragstep.Edition.Host;
using Cragstep.Edition.Look;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Player;
using Cubeweave;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using navkit;

namespace Cragstep.Scenes;

/// <summary>
/// The builder: the level's terrain, the player with its on-screen controls, the controller with its loader and
/// rules, and the builder canvas (mode caption, block button, pause menu, palette, help, alerts, fade).
/// </summary>
public sealed partial class BuildLevelScene : ISceneDefinition
{
    /// <summary>
    /// Five above the controls leaves room between them: the test run's crosshair takes + 1 and the
    /// marker plates + 2. The test run's message goes one above this canvas, at + 6. Keep that
    /// order when changing any of the offsets.
    /// </summary>
    public const int CanvasSortOrder = PlayerFactory.ControlsSortOrder + 5;

    public static readonly Color Sky = PlayerFactory.Sky;

    public string Name => BuildLevelContoller.SceneName;

    public void Build()
    {
        HostBridgeObjects.Create();

        // Finish blocks are built like any other, so they must be seen and hit.
        var terrain = LevelSceneParts.Terrain(72f, renderFinishTriggers: true);

        // Needs the terrain, so it follows it. Later steps take the player, the editor, the
        // desktop input and the controls canvas from this rig.
        var rig = PlayerFactory.Create(new Vector3(0.5f, 2.1f, 0.5f), 0f, terrain, building: true);
        // Kept in a local because BuildLevelDesktopKeys, added near the end, is the component that
        // receives it.
        var hint = DesktopHint(rig.Controls.Canvas.Transform);

        var canvas = GameLook.Canvas("BuildLevelCanvas", CanvasSortOrder);
        // Has to run before the crosshair is created, which takes the pause button from the
        // returned component. BuilderCanvas assigns that button unconditionally, which is why the
        // null-forgiving operator below holds.
        var rootCanvas = BuilderCanvas(canvas, rig, terrain);

        // The building crosshair shows in building mode only; the test run gets this one.
        Crosshair.Create(PlayerFactory.ControlsSortOrder + 1, rootCanvas.PauseButton!.SceneObject, rig.Controls.Crosshair);

        // One object holds the rules, the ghost, the controller and the helpers. The helpers that
        // take the controller are added after it, since they are given its reference as they are
        // set up.
        var controllerObject = new SceneObject("BuildLevelController");
        LevelSceneParts.AddLevelRules(controllerObject);
        // Before the controller: it hears the map load the controller starts.
        controllerObject.AddComponent<LevelGhost>(g =>
        {
            g.Player = rig.Player;
            g.Figure = GhostFigure.CreateBody();
            g.Label = GhostFigure.CreateLabel(LevelScene.GhostLabelSortOrder);
        });
        controllerObject.AddComponent<Cragstep.Edition.Play.BuilderRuns>();
        // Ties the three large pieces together: the canvas component, the terrain and the player.
        // The variable is then passed to the tools, the view, the desktop keys, the pause menu's
        // actions and the mode hint.
        var controller = controllerObject.AddComponent<BuildLevelContoller>(c =>
        {
            c.RootCanvas = rootCanvas;
            c.VoxelTerrain = terrain;
            c.Player = rig.Player;
        });
        AddTools(controllerObject, controller, rig, canvas.Transform);
        AddView(controllerObject, controller, rig, canvas.Transform);
        controllerObject.AddComponent<BuildLevelDesktopKeys>(k =>
        {
            k.Controller = controller;
            k.Desktop = rig.Desktop;
            k.Hint = hint;
        });
        // Needs just the rig's editor, so unlike its neighbours it does not depend on the level
        // controller.
        controllerObject.AddComponent<BlockOutline>(o => o.Editor = rig.Editor);
        controllerObject.AddComponent<PauseMenuActions>(a => a.Controller = controller);
        controllerObject.AddComponent<ModeButtonHint>(h =>
        {
            h.Controller = controller;
            // Finds the hint's text by name under the mode button, so renaming that child breaks
            // the link without a compile error. A missing button, child or object ends the chain
            // in null, and Label is then null.
            h.Label = rootCanvas.ToggleGameModeButton?.Transform.Find(ModeHintName)?.SceneObject.GetComponent<TextLabel>();
        });
    }

    /// <summary>
    /// Creates the builder's own widgets under the canvas root and returns the component that holds
    /// them all. The rig must be complete before the call, because its controls are read here too.
    /// </summary>
    private static BuildLevelCanvasController BuilderCanvas(Canvas canvas, PlayerRig rig, VoxelTerrain terrain)
    {
        var root = canvas.Transform;

        var modeText = UiBuilder.Text("GameModeText", root, "", 34, TextAlignment.MiddleCenter, Color.White);
        modeText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(420, 56));
        modeText.FontStyle = FontStyle.Bold;
        modeText.RaycastTarget = false;

        var pause = UiBuilder.Button("PauseButton", root, "II", new Vector2(92, 92), GameLook.PauseFace, 40, Color.White);
        ((RectTransform)pause.Transform).Place(new Vector2(1, 1), new Vector2(-24, -96), new Vector2(92, 92));

        var currentBlock = CurrentBlockButton(root);
        var pausePanel = PausePanel(root);
        var palette = Palette(root, terrain);
        var help = HelpPanel(root);
        var yesNo = AlertTemplates.CreateYesNoAlert();
        var message = AlertTemplates.CreateMessageAlert();
        var (fade, loading) = GameLook.FadeAndLoading(root);

        // The component sits on the canvas object itself. Four of its references point outside
        // this canvas, to the player's controls: the controls panel, the crosshair image and the
        // place and destroy buttons. Changes to those in the rig therefore reach the builder's
        // menus as well.
        return canvas.SceneObject.AddComponent<BuildLevelCanvasController>(c =>
        {
            c.PlayerControlsPanel = rig.Controls.Canvas.SceneObject;
            c.PausePanel = pausePanel.Panel;
            c.BuildingMenuPanel = pausePanel.BuildingMenu;
            c.GameMenuPanel = pausePanel.GameMenu;
            c.FadeImage = fade;
            c.CrossImage = rig.Controls.Crosshair;
            c.PauseButton = pause;
            c.ResumeButton = pausePanel.Resume;
            c.ExitAndSaveButton = pausePanel.ExitAndSave;
            c.ExitButton = pausePanel.Exit;
            c.ToStartingPositionButton = pausePanel.ToStart;
            c.ToggleGameModeButton = pausePanel.ToggleMode;
            c.SetStartingPositionButton = pausePanel.SetStart;
            c.HelpButton = pausePanel.Help;
            c.CurrentBlockButton = currentBlock;
            c.PlaceBlockButton = rig.Controls.Place;
            c.DestroyBlockButton = rig.Controls.Destroy;
            c.BlocksPanelController = palette;
            c.BuildingGameHelpController = help;
            c.GameModeText = modeText;
            c.LoadingText = loading;
            c.YesNoAlertTemplate = yesNo;
            c.MessageAlertTemplate = message;
        });
    }

    /// <summary>The chosen block's tile in a frame at the top left; a press opens the palette.</summary>
    private static FP_Button CurrentBlockButton(Transform root)
    {
        var frame = UiBuilder.Image("CurrentBlockButton", root, GameLook.BlockFrame);
        frame.RectTransform.Place(new Vector2(0, 1), new Vector2(24, -24), new Vector2(120, 120));
        // The rectangle is an eighth of the texture wide and an eighth high, so the image shows
        // one cell of an 8 × 8 sheet and not the whole block texture.
        var tile = UiBuilder.RawImage("Tile", frame.Transform, BlockContent.Material.MainTexture, new Rect(0f, -0.125f, 0.125f, 0.125f));
        // The uneven inset keeps the tile clear of the caption along the bottom: a frame of 120
        // leaves a picture 96 wide and 86 high.
        tile.RectTransform.Stretch(12, 22, 12, 12);
        tile.RaycastTarget = false;
        var label = GameLook.Text("Label", frame.Transform, "blocks", 18, Color.White);
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(116, 22));
        // The group and the trigger are put on the frame before FP_Button joins them on the same
        // object. The image and label are children, so the frame is the one thing to press.
        frame.SceneObject.AddComponent<CanvasGroup>();
        frame.SceneObject.AddComponent<EventTrigger>();
        return frame.SceneObject.AddComponent<FP_Button>(b =>
        {
            b.defaultAlpha = 0.9f;
            b.activeAlpha = 1f;
        });
    }

    /// <summary>The keys of the desktop, along the bottom of the controls (the builder's keys set the text by mode).</summary>
    private static TextLabel DesktopHint(Transform controls)
    {
        // Created empty and returned, so the caller can hand it to the component that fills it in.
        // It ignores raycasts, so a press along the bottom edge is not caught by the text.
        var hint = UiBuilder.Text("DesktopHint", controls, "", 18, TextAlignment.MiddleCenter, GameLook.TextSoft);
        hint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(1100, 28));
        hint.RaycastTarget = false;
        return hint;
    }
}
