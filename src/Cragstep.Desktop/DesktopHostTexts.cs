/*
 * Holds the fixed English titles and bodies that DesktopHostOverlays.ShowPage displays:
 * DesktopHostActivity passes the privacy and agreement pairs, and the rewarded video passes the
 * closed-early pair.
 */
namespace Cragstep.Desktop;

/// <summary>The texts of the desktop host's own pages.</summary>
internal static class DesktopHostTexts
{
    public const string PrivacyTitle = "Privacy";

    /// <summary>
    /// States where data is kept and what is collected, so a change to either must be matched here.
    /// </summary>
    public const string Privacy =
        "The desktop edition of Cragstep collects nothing. Your progress and your own levels are kept in files on this " +
        "computer only, and they never leave it. There are no accounts, no ads networks and no analytics here: the ad " +
        "breaks you may see are stand-ins drawn by the game itself.";

    public const string AgreementTitle = "User agreement";

    public const string Agreement =
        "Cragstep is offered as it is, for play. Levels you build are yours; share them as you like. Do not use the game " +
        "to break the law or to harm others. Closing this page means you accept these terms.";

    public const string VideoClosedTitle = "No reward";

    /// <summary>
    /// Speaks of unlocking a level, so it suits only videos offered for that reward.
    /// </summary>
    public const string VideoClosed =
        "The video was closed before the end, so the level stays locked. Watch it to the end to unlock the level.";
}
