using Cragstep.BuildingGame;
using Kiln;

namespace Cragstep.Edition.Builder;

/// <summary>
/// The builder's pause menu closes once one of its actions has done its work: Go to start and the mode switch at
/// once, Set start here when its alert has been dismissed. The controller's own handlers run first.
/// </summary>
public sealed class PauseMenuActions : Component
{
    public BuildLevelContoller? Controller;

    protected override void Start()
    {
        if (Controller?.RootCanvas is not { } canvas)
        {
            return;
        }

        canvas.ToStartingPositionButton?.OnClick.AddListener(CloseMenu);
        canvas.ToggleGameModeButton?.OnClick.AddListener(CloseMenu);
        canvas.SetStartingPositionButton?.OnClick.AddListener(() =>
        {
            // The controller's handler has just put its alert up: the newest one under the canvas.
            var alert = canvas.SceneObject.GetComponentsInChildren<MessageAlertController>().LastOrDefault();
            alert?.OkButton?.OnClick.AddListener(CloseMenu);
        });
    }

    private void CloseMenu()
    {
        if (Controller is { State: BuildingLevelUiState.Pause } controller)
        {
            controller.State = BuildingLevelUiState.GamePlay;
        }
    }
}
