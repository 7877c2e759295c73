using Cragstep.BuildingGame;
using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Builder;

/// <summary>
/// The line beside the mode button that says what pressing it does; the button itself keeps naming the mode in
/// force, which alone reads like a state, not an action.
/// </summary>
public sealed class ModeButtonHint : Component
{
    public const string ToPassingKey = "toggle_to_passing_hint";

    public const string ToBuildingKey = "toggle_to_building_hint";

    public BuildLevelContoller? Controller;

    public TextLabel? Label;

    protected override void Update()
    {
        if (Controller is null || Label is null)
        {
            return;
        }

        string key = Controller.GameMode == BuildLevelGameMode.Building ? ToPassingKey : ToBuildingKey;
        Label.Text = StringsManager.Instance().GetString(key, key);
    }
}
