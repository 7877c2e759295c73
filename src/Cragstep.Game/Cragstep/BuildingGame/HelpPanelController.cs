using Kiln;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>The my-levels help panel; its text is scene data.</summary>
public sealed class HelpPanelController : Component
{
    public Button? BackButton;

    public TextLabel? HelpText;
}
