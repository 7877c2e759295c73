using Kiln.Host;

namespace Cragstep.Edition.Host;

/// <summary>
/// How a stand-in host answers a rewarded video, as the phone's host does: the manager always hears "1" (watched)
/// or "0" (closed early); the video-reward receiver, whose every message means "watched", only hears of a video
/// that was watched to the end.
/// </summary>
public static class RewardVideoAnswer
{
    public static void Send(bool watched)
    {
        HostPlatform.SendMessage(HostBridgeObjects.ManagerObjectName, "OnReward", watched ? "1" : "0");
        if (watched)
        {
            HostPlatform.SendMessage(HostBridgeObjects.VideoRewardObjectName, "OnReward", "1");
        }
    }
}
