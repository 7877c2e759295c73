/*
 * Shows one level and its lock state in the list. Init binds the level and fills the labels once;
 * the status can be refreshed later on its own, which the level list does after an unlock.
 */
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep;

/// <summary>One entry of the level list: logo, title and a coloured availability status.</summary>
public sealed class LevelInfoPanel : Component
{
    public Button? Button;

    public TextLabel? TitleText;

    public TextLabel? AvailableStatusText;

    public Image? LogoImage;

    public LevelInfo? LevelInfo;

    public void Init(LevelInfo level)
    {
        LevelInfo = level;
        if (LogoImage is not null)
        {
            LogoImage.Sprite = level.LogoSprite;
        }

        if (TitleText is not null)
        {
            TitleText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", StringsManager.Instance().GetString("level"), level.Number);
        }

        UpdateAvailableStatusText();
    }

    /// <summary>
    /// Reads the store again on each call, so it must be called after the unlock is written. Before
    /// Init there is no level and it does nothing. Available gives green (0, 1, 0), locked gives
    /// red (1, 0, 0).
    /// </summary>
    public void UpdateAvailableStatusText()
    {
        if (LevelInfo is null)
        {
            return;
        }

        bool available = LevelsManagerUtils.HasAvailable(LevelInfo);
        var strings = StringsManager.Instance();
        string availableText = strings.GetString("available");
        string lockedText = strings.GetString("not_available");
        if (AvailableStatusText is not null)
        {
            AvailableStatusText.Text = available ? availableText : lockedText;
            AvailableStatusText.Color = available ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);
        }
    }
}
