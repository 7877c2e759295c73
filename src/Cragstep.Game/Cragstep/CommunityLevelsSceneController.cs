using Kiln.UI;
using Cragstep.Edition.Menus;

namespace Cragstep;

/// <summary>The community screen: it lists nothing yet and leads back to the menu or into the builder.</summary>
public sealed class CommunityLevelsSceneController : FadeMenuController
{
    public Button? BackButton;

    protected override Button? MainMenuButton => BackButton;
}
