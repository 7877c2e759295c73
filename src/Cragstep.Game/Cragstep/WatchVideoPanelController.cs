/*
 * Switches five optional widgets between two layouts by toggling their scene objects: each layout
 * hides them all and then shows its own, while Start fills in the label texts separately.
 */
using Kiln;
using Kiln.UI;

namespace Cragstep;

/// <summary>The watch-a-video panel: a question with Yes and No, or a confirmation with OK. Its owner wires the buttons.</summary>
public sealed class WatchVideoPanelController : Component
{
    public TextLabel? WatchVideoQuestionText;

    public TextLabel? VideoHasBeenWatched;

    public Button? YesButton;

    public Button? NoButton;

    public Button? OkButton;

    public LevelInfo? currentLevelInfo;

    public string WatchVideoQuestionStringId = "";

    public string VideoHasBeenWatchedStringId = "";

    /// <summary>
    /// The string ids are read only here, so an id assigned after this has run leaves its label
    /// unchanged.
    /// </summary>
    protected override void Start()
    {
        var strings = StringsManager.Instance();
        if (WatchVideoQuestionText is not null)
        {
            WatchVideoQuestionText.Text = strings.GetString(WatchVideoQuestionStringId);
        }

        if (VideoHasBeenWatched is not null)
        {
            VideoHasBeenWatched.Text = strings.GetString(VideoHasBeenWatchedStringId);
        }
    }

    public void HideAll()
    {
        Show(WatchVideoQuestionText, false);
        Show(VideoHasBeenWatched, false);
        Show(YesButton, false);
        Show(NoButton, false);
        Show(OkButton, false);
    }

    public void SetQuestionState()
    {
        // Without this, OK and the watched message would stay up beside the question after
        // SetLevelPassedState.
        HideAll();
        Show(WatchVideoQuestionText, true);
        Show(NoButton, true);
        Show(YesButton, true);
    }

    public void SetLevelPassedState()
    {
        HideAll();
        Show(VideoHasBeenWatched, true);
        Show(OkButton, true);
    }

    /// <summary>
    /// Skips an unassigned element; otherwise toggles its whole scene object, not just the one
    /// component.
    /// </summary>
    private static void Show(Component? element, bool visible) => element?.SceneObject.SetActive(visible);
}
