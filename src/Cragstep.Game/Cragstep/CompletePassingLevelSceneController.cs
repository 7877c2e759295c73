using Kiln.UI;
using Cragstep.Edition.Menus;

namespace Cragstep;

/// <summary>The screen after the last built-in level: back to the menu or on to the builder.</summary>
public sealed class CompletePassingLevelSceneController : FadeMenuController
{
    public Button? ContinueButton;

    protected override Button? MainMenuButton => ContinueButton;
}
