using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Sharing;

/// <summary>One entry of the community list: the preview with the name, the creator, both times and the "unverified" mark.</summary>
public sealed class CommunityLevelItem : Component
{
    public TextLabel? TitleText;

    public TextLabel? CreatorText;

    public TextLabel? TimesText;

    /// <summary>Shown on a level whose creator never reached its finish.</summary>
    public SceneObject? UnverifiedMark;

    /// <summary>The preview's download, in percent, while it comes.</summary>
    public TextLabel? ProgressText;

    public Button? Button => GetComponent<Button>();

    public Image? Image => GetComponent<Image>();
}
