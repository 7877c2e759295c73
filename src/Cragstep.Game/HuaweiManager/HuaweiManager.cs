/*
 * Stands between the game's screens and the host activity for ads, shop calls and logout. The
 * first live object to wake becomes the shared instance, and later ones destroy themselves. The
 * interstitial and banner variants funnel into a few calls on QuorvoAdapter, while the payment and
 * price calls stop here with a log line or an empty or zero result. A rewarded video takes two
 * steps: ShowReward stores the callbacks with their owners and asks the host, then OnReward picks
 * one by the host's answer. This state is static and outlives any single object, so it has its own
 * reset.
 */
using System.Reflection;
using Kiln;

/// <summary>
/// The app-wide facade of the host bridge (one object, kept across scene loads): logs each request, forwards it to
/// <see cref="QuorvoAdapter"/>, keeps the rewarded-video callbacks and runs them when the host's answer arrives.
/// </summary>
public class HuaweiManager : Component
{
    /// <summary>
    /// Each owner is written and cleared together with its callback. Null means that no owner was
    /// found, and such a callback counts as live.
    /// </summary>
    private static object? _videoCallbackOwner;
    private static object? _videoCallbackFailedOwner;

    internal static void ResetStatics() => Reset();

    public static HuaweiManager? Instance { get; private set; }

    public static Action? videoCallback { get; private set; }

    public static Action? videoCallbackFailed { get; private set; }

    public static bool IsAdsShow { get; set; } = true;

    public static bool nativeIdBannerL { get; set; } = true;

    public static int[] productIds { get; set; } = new int[20];

    protected override void Awake()
    {
        // An instance whose object has been destroyed counts as absent, so a new manager can take
        // over instead of destroying itself.
        if (Instance is null || !Instance.IsAlive)
        {
            Instance = this;
            if (Transform.Parent is not null)
            {
                // Made a root first, so that surviving a load applies to this object and not to a
                // parent's tree.
                Transform.SetParent(null);
            }

            SceneObject.SurviveLoads();
        }
        else if (Instance != this)
        {
            // The whole scene object goes, not just this component, so anything else placed on a
            // duplicate goes with it.
            Destroy(SceneObject);
        }
    }

    public void Pay() => Log.Info("HuaweiManager Pay");

    public void Pay(int i)
    {
        _ = i;
        Pay();
    }

    public void Pay(string s, Action? payComplete)
    {
        _ = s;
        _ = payComplete;
        Pay();
    }

    public void PayByPruductId(object[] args)
    {
        _ = args;
        Pay();
    }

    public void GetPrice() => Log.Info("HuaweiManager GetPrice");

    public string GetPrice(int i)
    {
        _ = i;
        GetPrice();
        return "";
    }

    public string GetPrice(string s)
    {
        _ = s;
        GetPrice();
        return "";
    }

    public int GetPriceByIndex(int i)
    {
        _ = i;
        GetPrice();
        return 0;
    }

    public int getProductIndex(object[] args)
    {
        _ = args;
        return 0;
    }

    public int getProduct(object[] args)
    {
        _ = args;
        return 0;
    }

    public void QueryPrice() => Log.Info("HuaweiManager QueryPrice");

    public void QueryOrder() => Log.Info("HuaweiManager QueryOrder");

    public void LoadInterstitial() => Log.Info("HuaweiManager LoadInterstitial");

    public void LoadRewardVideoAd() => Log.Info("HuaweiManager LoadRewardVideoAd");

    public void ShowInterstitial()
    {
        Log.Info("HuaweiManager ShowInterstitial");
        QuorvoAdapter.ShowInterstitialAd();
    }

    public void ShowInterstitial(float f)
    {
        _ = f;
        ShowInterstitial();
    }

    public void ShowInterstitial(object[] args)
    {
        _ = args;
        ShowInterstitial();
    }

    public void ShowNativeInter() => ShowInterstitial();

    public void ShowNative(object o, int i)
    {
        _ = o;
        _ = i;
        ShowInterstitial();
    }

    public void ShowNativeOrInter()
    {
        ShowInterstitial();
        Log.Info("HuaweiManager ShowNativeOrInter");
    }

    public void ShowNativeAdReward()
    {
        ShowInterstitial();
        Log.Info("HuaweiManager ShowNativeAdReward");
    }

    public void ShowBanner(int pos)
    {
        Log.Info("HuaweiManager ShowBanner");
        QuorvoAdapter.ShowBanner(pos);
    }

    public void ShowNativeBanner() => ShowBanner(0);

    public void ShowNativeAd(object[] args)
    {
        _ = args;
        ShowBanner(0);
    }

    public void HideBanner()
    {
        Log.Info("HuaweiManager HideBanner");
        QuorvoAdapter.HideBanner();
    }

    public void HideNativeAd(object[] args)
    {
        _ = args;
        HideBanner();
    }

    public void HideNative(object o)
    {
        _ = o;
        HideBanner();
    }

    public void ChangeBtnPositionWithBanner(string s) => _ = s;

    /// <summary>
    /// Asks the host for a rewarded video. A callback given here replaces the stored one; an absent one keeps it.
    /// A callback that belongs to a component or object is dropped once that owner is destroyed, so a late answer
    /// never reaches a screen that has closed.
    /// </summary>
    public void ShowReward(Action? completed, Action? rewardFailed)
    {
        Log.Info("HuaweiManager ShowReward");
        // The callbacks are stored before the host is asked, so they are in place whenever the
        // answer comes.
        if (completed is not null)
        {
            videoCallback = completed;
            _videoCallbackOwner = OwnerOf(completed);
        }

        if (rewardFailed is not null)
        {
            videoCallbackFailed = rewardFailed;
            _videoCallbackFailedOwner = OwnerOf(rewardFailed);
        }

        // The adapter catches and logs a failed host call, so nothing is thrown here and neither
        // callback runs because of it.
        QuorvoAdapter.ShowRewardVideoAd();
    }

    public void ShowReward(int i, Action? completed, Action? rewardFailed)
    {
        _ = i;
        ShowReward(completed, rewardFailed);
    }

    /// <summary>
    /// Asks again with whatever callbacks earlier requests left stored; with none stored, a later
    /// answer runs nothing.
    /// </summary>
    public void ShowRewardVideoAd() => ShowReward(null, null);

    /// <summary>The host's answer to a rewarded video: "1" granted, "0" not granted.</summary>
    public void OnReward(string result)
    {
        // Logged for each answer, granted or not, before the result is read.
        Log.Info("HuaweiManagerLog CallBack:SuccessReward");
        // The comparisons are exact: an empty answer, or other text such as "2", runs nothing and
        // leaves both callbacks stored.
        if (string.IsNullOrEmpty(result))
        {
            return;
        }

        if (result == "1")
        {
            // The callback stays stored after it has run, so a further "1" runs it again until it
            // is replaced or its owner is gone. A grant leaves the failure callback untouched.
            if (LiveCallback(videoCallback, _videoCallbackOwner) is { } granted)
            {
                granted();
            }
            else
            {
                videoCallback = null;
                _videoCallbackOwner = null;
            }
        }
        else if (result == "0")
        {
            if (LiveCallback(videoCallbackFailed, _videoCallbackFailedOwner) is { } refused)
            {
                refused();
            }
            else
            {
                videoCallbackFailed = null;
                _videoCallbackFailedOwner = null;
            }
        }
    }

    public void OnLoginFinish(string ret) => _ = ret;

    public void Logout()
    {
        // Stored data is forgotten before the host is told, so a host call that fails, which the
        // adapter only logs, does not keep the data.
        Cragstep.Edition.Files.StoredData.ForgetAll();
        QuorvoAdapter.Logout();
    }

    private static Action? LiveCallback(Action? callback, object? owner)
    {
        if (callback is null)
        {
            return null;
        }

        // Presence is asked of the engine, because the reference to a destroyed owner is still not
        // null here. A null owner falls to the last arm, so a callback from a static method is
        // kept.
        bool gone = owner switch
        {
            Component c => !Component.IsPresent(c),
            Kiln.SceneObject o => !Kiln.SceneObject.IsPresent(o),
            _ => false,
        };
        if (gone)
        {
            Log.Info("HuaweiManager: the screen that asked for the reward has closed; its callback is dropped.");
            return null;
        }

        return callback;
    }

    // The component or object a callback belongs to: its target, or what its closure captured.
    private static object? OwnerOf(Action callback)
    {
        var target = callback.Target;
        // A component's own method has that component as its target and a static method has none,
        // so both are settled here. A lambda that captured locals has a closure object as its
        // target, which is searched below.
        if (target is Component or Kiln.SceneObject or null)
        {
            return target;
        }

        // The first field holding a component or scene object wins. The search goes one level
        // deep, and reflection does not promise a field order, so with two captured components
        // either may become the owner.
        foreach (var field in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (field.GetValue(target) is Component or Kiln.SceneObject)
            {
                return field.GetValue(target);
            }
        }

        return null;
    }

    /// <summary>
    /// Puts each static of this class back to its initial value. A static added to the class needs
    /// a line here too, or its value outlives the reset.
    /// </summary>
    private static void Reset()
    {
        Instance = null;
        videoCallback = null;
        videoCallbackFailed = null;
        _videoCallbackOwner = null;
        _videoCallbackFailedOwner = null;
        IsAdsShow = true;
        nativeIdBannerL = true;
        productIds = new int[20];
    }
}
