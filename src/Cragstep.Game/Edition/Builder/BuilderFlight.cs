using Cragstep.BuildingGame;
using Cragstep.Edition.Input;
using Cragstep.Edition.Menus;
using navkit;

namespace Cragstep.Edition.Builder;

/// <summary>
/// Gives the builder's flight the player's settings: the fly speed (slow, normal, fast; its key steps it) and
/// level flying (forward stays horizontal) or flying along the view.
/// </summary>
public sealed class BuilderFlight : Kiln.Component
{
    public BuildLevelContoller? Controller;

    public FP_EditController? Editor;

    protected override void Update()
    {
        if (Editor is null)
        {
            return;
        }

        if (Controller is { Failed: false, State: BuildingLevelUiState.GamePlay, GameMode: BuildLevelGameMode.Building } controller
            && !BuildLevelDesktopKeys.IsShowingAlert(controller.RootCanvas)
            && KeyBindings.Pressed(BuilderViewKeys.BindingId(BuilderViewKeys.FlySpeed)))
        {
            GameSettings.FlySpeed.Value = FlySpeeds.After(GameSettings.FlySpeed.Value);
            GameSettings.Changed(GameSettings.FlySpeed);
        }

        Editor.speed = FlySpeeds.SpeedOf(GameSettings.FlySpeed.Value);
        Editor.levelFlight = GameSettings.LevelFlying.Value;
    }
}
