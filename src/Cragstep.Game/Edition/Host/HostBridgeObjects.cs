using Kiln;

namespace Cragstep.Edition.Host;

/// <summary>
/// Scene data for the host bridge: the objects the host addresses its messages to, made once and kept across loads.
/// The start scene calls <see cref="Create"/>; later calls find them in place.
/// </summary>
public static class HostBridgeObjects
{
    public const string ManagerObjectName = "HuaweiManager";

    public const string VideoRewardObjectName = "OnVideoReward";

    public static void Create()
    {
        if (HuaweiManager.Instance is not { IsAlive: true })
        {
            new SceneObject(ManagerObjectName).AddComponent<HuaweiManager>();
        }

        if (SceneObject.Find(VideoRewardObjectName, includeInactive: true) is null)
        {
            var receiver = new SceneObject(VideoRewardObjectName);
            receiver.AddComponent<OnVideoReward>();
            receiver.SurviveLoads();
        }
    }
}
