/*
 * Ad requests from the screens pass through one lookup of the live HuaweiManager, which logs and
 * forwards them. Without such a manager they end in a warning, not an exception. Calls into Java
 * take a separate path straight to the host's current activity.
 */
using Kiln;
using Kiln.Host;

/// <summary>The ad shortcuts the screens call, and a per-call host bridge that caches nothing.</summary>
public static class QuorvoAdapter0
{
    /// <summary>The click hook: asks for an interstitial, then logs.</summary>
    public static void OnClickAction()
    {
        Manager()?.ShowInterstitial();
        Log.Info("OnClickAction");
    }

    public static void ShowInterstitialAd() => Manager()?.ShowInterstitial();

    /// <summary>
    /// Null callbacks leave those stored by an earlier ShowReward in place, so the host's answer
    /// can still run them.
    /// </summary>
    public static void ShowRewardVideoAd() => Manager()?.ShowReward(null, null);

    public static void CallJavaFunc(string javaFuncName, object[] args)
    {
        try
        {
            using var player = HostPlatform.FindClass(HostPlatform.PlayerClassName);
            using var activity = player.GetStaticObjectField(HostPlatform.CurrentActivityField);
            activity.Call(javaFuncName, args);
        }
        catch (Exception ex)
        {
            // Any failure, from class lookup to the call itself, ends here; callers get no sign of
            // it.
            Log.Info("callSdk\u00A0error:" + ex.Message);
        }
    }

    public static string GetJavaValue(string javaFuncName, object[] args)
    {
        _ = javaFuncName;
        _ = args;
        return "";
    }

    private static HuaweiManager? Manager()
    {
        var manager = HuaweiManager.Instance;
        // Instance can still hold a destroyed component, so a null test alone is not enough.
        if (manager is null || !manager.IsAlive)
        {
            Log.Warning("No HuaweiManager object is in the scene: the ad request goes nowhere.");
            return null;
        }

        return manager;
    }
}
