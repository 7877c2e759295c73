using Cragstep;
using Kiln;

/// <summary>Receives the host's rewarded-video message and raises the in-game finished event.</summary>
public class OnVideoReward : Component
{
    public void OnReward(string ret)
    {
        _ = ret;
        RewardedVideo.Instance.RaiseShowResultFinished();
    }
}
