using Kiln;
using Kiln.Input;
using Kiln.UI;
using navkit;
using Cragstep.BuildingGame;

namespace Cragstep.Edition;

/// <summary>
/// Desktop keys of the builder, pressing the same on-screen controls a finger would: the pause key (Esc unless
/// rebound) or the pad's Start opens and closes the menu, Esc (or the pad's B off play) also leaves the palette and
/// the help, B or the pad's Y opens and closes the palette, the next and previous block keys (the wheel unless
/// rebound) and the bumpers step through it. The cursor is captured only
/// while building or walking with no menu or alert open.
/// </summary>
public sealed class BuildLevelDesktopKeys : Component
{
    public const string BuildingHint = "WASD fly   Space up   C down   mouse look   right click place   left click break   B blocks   Esc menu   Tab cursor";

    public const string PassingHint = "WASD walk   Shift run   Space jump   mouse look   Esc menu   Tab cursor";

    public BuildLevelContoller? Controller;

    public DesktopPlayerInput? Desktop;

    public TextLabel? Hint;

    protected override void Update()
    {
        if (Controller is not { } controller || controller.RootCanvas is not { } canvas)
        {
            return;
        }

        bool alert = IsShowingAlert(canvas) || SettingsScreen.IsOpen;
        if (!alert && !controller.Failed)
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
            else if (building && BlockStep() is not 0 and var keyStep)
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
            Hint.Text = Application.TouchMode ? "" : controller.GameMode == BuildLevelGameMode.Building ? BuildingHint : PassingHint;
        }
    }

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
