using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Sharing;

/// <summary>The panel of a chosen community level: what it is, and Play, the ghost to race, watching the creator's run, Copy to my levels or Cancel.</summary>
public sealed class CommunityLevelActions : Component
{
    public TextLabel? LevelNameText;

    public TextLabel? DetailsText;

    public Button? PlayButton;

    public Button? CopyButton;

    /// <summary>Steps through the ghost to race: the faster one, the player's own, the creator's.</summary>
    public Button? GhostButton;

    /// <summary>Watches the creator's best run, when the package brought its tape.</summary>
    public Button? WatchButton;

    public Button? CancelButton;
}
