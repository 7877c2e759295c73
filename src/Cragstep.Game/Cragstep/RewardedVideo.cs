namespace Cragstep;

/// <summary>The in-game rewarded-video facade: screens listen to its finished event, which the host's message raises.</summary>
public class RewardedVideo
{
    public string placementId = "rewardedVideo";

    internal static void ResetStatics() => Instance = new RewardedVideo();

    public static RewardedVideo Instance { get; set; } = new();

    /// <summary>Raised when a rewarded video has been watched (subscription is lock-free and never loses a listener).</summary>
    public event Action? ShowResultFinishedEvent;

    // Screens may listen for a failed video, but the desktop's stand-in video never fails, so nothing raises it.
#pragma warning disable CS0067
    public event Action? ShowResultFailedEvent;
#pragma warning restore CS0067

    /// <summary>Runs <paramref name="completed"/> at once; shows nothing and never runs <paramref name="failed"/>.</summary>
    public void Show(Action? completed, Action? failed)
    {
        _ = failed;
        completed?.Invoke();
    }

    public void HandleShowResult() => RaiseShowResultFinished();

    internal void RaiseShowResultFinished() => ShowResultFinishedEvent?.Invoke();
}
