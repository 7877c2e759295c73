using Cragstep.BuildingGame;
using Cragstep.Edition.Input;
using Cragstep.Edition.Menus;
using Kiln;
using Kiln.Input;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition.Builder;

/// <summary>
/// Desktop keys of the builder, pressing the same on-screen controls a finger would: the pause key (Esc unless
/// rebound) or the pad's Start opens and closes the menu, Esc (or the pad's B off play) also leaves the palette and
/// the help, B or the pad's Y opens and closes the palette, the next and previous block keys (the wheel unless
/// rebound) and the bumpers step through it. Over an alert those keys answer it instead, as a click would. The
/// cursor is captured only while building or walking with no menu or alert open. The hint line names the keys
/// bound now.
/// </summary>
public sealed class BuildLevelDesktopKeys : Component
{
    public BuildLevelContoller? Controller;

    public DesktopPlayerInput? Desktop;

    public TextLabel? Hint;

    // The hint is worked out again only when the mode or a binding changes.
    private (BuildLevelGameMode Mode, int Revision)? _hintFor;
    private string _hint = "";

    protected override void Update()
    {
        if (Controller is not { } controller || controller.RootCanvas is not { } canvas)
        {
            return;
        }

        bool alert = IsShowingAlert(canvas) || SettingsScreen.IsOpen;
        if (alert && !SettingsScreen.IsOpen)
        {
            // The menu under an alert stays as it is: the keys answer the alert.
            if (KeyBindings.Pressed(BindingIds.BuildPause) || PadControls.BuildPausePressed || EscapeBack.Pressed)
            {
                EscapeBack.Target()?.Click();
            }
        }
        else if (!alert && !controller.Failed)
        {
            bool building = controller.State == BuildingLevelUiState.GamePlay && controller.GameMode == BuildLevelGameMode.Building;
            bool offPlay = controller.State != BuildingLevelUiState.GamePlay;
            if (KeyBindings.Pressed(BindingIds.BuildPause) || PadControls.BuildPausePressed || (offPlay && (CurrentInput.GetKeyDown(DesktopKeys.Back) || PadControls.BackPressed)))
            {
                Escape(controller, canvas);
            }
            else if (CurrentInput.GetKeyDown(Key.B) || CurrentInput.GetPadButtonDown(PadButton.Y))
            {
                Blocks(controller, canvas);
            }
            else if (building && !MidAirAim.KeyHeld && BlockStep() is not 0 and var keyStep)
            {
                controller.StepBlock(keyStep);
            }
            else if (PadControls.BlockStep is not 0 and var step && building)
            {
                controller.StepBlock(step);
            }
        }

        if (Desktop is not null)
        {
            Desktop.Playing = controller.State == BuildingLevelUiState.GamePlay && !alert && !controller.Failed;
        }

        if (Hint is not null)
        {
            Hint.Text = Application.TouchMode ? "" : HintFor(controller.GameMode);
        }
    }

    /// <summary>The building hint with the keys bound now.</summary>
    public static string BuildingHint => Join(
        Moves("fly", BindingIds.FlyForward, BindingIds.FlyLeft, BindingIds.FlyBack, BindingIds.FlyRight),
        Named(BindingIds.FlyUp, "up"),
        Named(BindingIds.FlyDown, "down"),
        "mouse look",
        Named(BindingIds.Place, "place"),
        Named(BindingIds.Break, "break"),
        "B blocks",
        Named(BindingIds.BuildPause, "menu"),
        "Tab cursor");

    /// <summary>The test-run hint with the keys bound now; walking reads the play keys.</summary>
    public static string PassingHint => Join(
        Moves("walk", BindingIds.MoveForward, BindingIds.MoveLeft, BindingIds.MoveBack, BindingIds.MoveRight),
        Named(BindingIds.Run, "run"),
        Named(BindingIds.Jump, "jump"),
        Named(BuilderViewKeys.BindingId(BuilderViewKeys.TestRun), "building"),
        "mouse look",
        Named(BindingIds.BuildPause, "menu"),
        "Tab cursor");

    private string HintFor(BuildLevelGameMode mode)
    {
        if (_hintFor is not { } shown || shown.Mode != mode || shown.Revision != KeyBindings.Revision)
        {
            _hint = mode == BuildLevelGameMode.Building ? BuildingHint : PassingHint;
            _hintFor = (mode, KeyBindings.Revision);
        }

        return _hint;
    }

    // An action with no key (only pad buttons) drops out of the line.
    private static string Named(string id, string what) => KeyBindings.FirstLabel(id) is { Length: > 0 } key ? $"{key} {what}" : "";

    // The four moves: "WASD" while each is one letter, else their names one after another.
    private static string Moves(string what, params string[] ids)
    {
        var labels = ids.Select(KeyBindings.FirstLabel).Where(l => l.Length > 0).ToArray();
        return labels.Length == 0 ? "" : $"{string.Join(labels.All(l => l.Length == 1) ? "" : " ", labels)} {what}";
    }

    private static string Join(params string[] parts) => string.Join("   ", parts.Where(p => p.Length > 0));

    protected override void OnDestroy()
    {
        CurrentInput.CursorLocked = false;
        CurrentInput.CursorVisible = true;
    }

    // Away from the player steps forward through the palette, towards them back.
    private static int BlockStep() => (KeyBindings.Pressed(BindingIds.NextBlock) ? 1 : 0) - (KeyBindings.Pressed(BindingIds.PreviousBlock) ? 1 : 0);

    private static void Escape(BuildLevelContoller controller, BuildLevelCanvasController canvas)
    {
        _ = controller.State switch
        {
            BuildingLevelUiState.GamePlay or BuildingLevelUiState.Fail or BuildingLevelUiState.Finish => Click(canvas.PauseButton),
            BuildingLevelUiState.Pause => Click(canvas.ResumeButton),
            BuildingLevelUiState.Help => Click(canvas.BuildingGameHelpController?.BackButton),
            BuildingLevelUiState.Blocks => Click(canvas.BlocksPanelController?.BackButton),
            _ => false,
        };
    }

    private static void Blocks(BuildLevelContoller controller, BuildLevelCanvasController canvas)
    {
        if (controller.State == BuildingLevelUiState.Blocks)
        {
            Click(canvas.BlocksPanelController?.BackButton);
        }
        else if (controller.State == BuildingLevelUiState.GamePlay && canvas.CurrentBlockButton is { IsActiveAndEnabled: true } button)
        {
            Press(button);
        }
    }

    private static void Press(FP_Button button)
    {
        var centre = button.Transform is RectTransform rect ? rect.ScreenCenter : default;
        button.PointerDown(centre);
        button.PointerUp();
    }

    private static bool Click(Button? button) => button is not null && button.SceneObject.ActiveInHierarchy && button.Click();

    /// <summary>Whether a message or question is waiting for the player on the builder's canvas.</summary>
    public static bool IsShowingAlert(BuildLevelCanvasController? canvas) =>
        canvas is not null
        && (canvas.GetComponentInChildren<MessageAlertController>() is not null || canvas.GetComponentInChildren<YesNoAlertController>() is not null);
}
