using Kiln;
using Kiln.Host;

/// <summary>The call bridge to the host activity: one operation per host method, all through <see cref="CallPlatformFunc"/>.</summary>
public static class QuorvoAdapter
{
    internal static void ResetStatics()
    {
        HostPlayerClass = null;
        HostActivity = null;
    }

    /// <summary>The host's player class, looked up on the first call.</summary>
    public static HostClass? HostPlayerClass { get; set; }

    /// <summary>The running activity (the player class's "currentActivity"), read on the first successful call.</summary>
    public static HostObject? HostActivity { get; set; }

    public static void CallPlatformFunc(string funcName, object[] args)
    {
        Log.Info("CallPlatformFunc:" + funcName);
        try
        {
            HostPlayerClass ??= HostPlatform.FindClass(HostPlatform.PlayerClassName);
            HostActivity ??= HostPlayerClass.GetStaticObjectField(HostPlatform.CurrentActivityField);
            HostActivity.Call(funcName, args);
        }
        catch (Exception ex)
        {
            Log.Error("callSdk\u00A0error:" + ex.Message);
        }
    }

    public static void ShowBanner(int pos) => CallPlatformFunc("ShowBanner", [pos]);

    public static void HideBanner() => CallPlatformFunc("HideBanner", []);

    public static void ShowInterstitialAd() => CallPlatformFunc("ShowInterstitial", []);

    public static void ShowRewardVideoAd() => CallPlatformFunc("ShowRewardVideoAd", []);

    public static void Logout() => CallPlatformFunc("Logout", []);

    public static void ShowPrivacy() => CallPlatformFunc("ShowPrivacy", []);

    public static void ShowAgreement() => CallPlatformFunc("ShowAgreement", []);

    public static void Pay()
    {
    }
}
