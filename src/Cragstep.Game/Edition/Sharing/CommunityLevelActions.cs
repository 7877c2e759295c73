using Kiln;
using Kiln.UI;

namespace Cragstep.Edition;

/// <summary>The panel of a chosen community level: what it is, and Play, Copy to my levels or Cancel.</summary>
public sealed class CommunityLevelActions : Component
{
    public TextLabel? LevelNameText;

    public TextLabel? DetailsText;

    public Button? PlayButton;

    public Button? CopyButton;

    public Button? CancelButton;
}
