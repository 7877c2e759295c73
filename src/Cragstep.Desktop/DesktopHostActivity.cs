using System.Globalization;
using Cragstep.Edition.Host;
using Kiln;
using Kiln.Host;

namespace Cragstep.Desktop;

/// <summary>
/// The host activity of the desktop edition: the game calls its methods by name through the host bridge. It logs
/// every call and stands in for the phone's ad and account screens with in-game overlays.
/// </summary>
public sealed class DesktopHostActivity
{
    /// <summary>Seconds of real time between two interstitial overlays, and before the first one.</summary>
    public const double DefaultInterstitialGap = 60;

    /// <summary>Setting this variable (to the gap in seconds) shows the interstitial cards, as --ads-preview does.</summary>
    public const string InterstitialGapVariable = "CRAGSTEP_INTERSTITIAL_GAP";

    private double _nextInterstitial;

    /// <param name="previewAds">Show the interstitial cards; by default they are only logged and counted.</param>
    public DesktopHostActivity(bool previewAds = false)
    {
        bool gapSet = double.TryParse(Environment.GetEnvironmentVariable(InterstitialGapVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out double gap) && gap >= 0;
        ShowsInterstitials = previewAds || gapSet;
        InterstitialGap = gapSet ? gap : DefaultInterstitialGap;
        _nextInterstitial = InterstitialGap;
    }

    public double InterstitialGap { get; }

    /// <summary>Whether interstitial cards cover the screen at all (a desktop player is not shown fake ads).</summary>
    public bool ShowsInterstitials { get; }

    /// <summary>Interstitial requests so far (most are only counted: players are not shown an ad per tap).</summary>
    public int InterstitialRequests { get; private set; }

    /// <summary>Installs a new activity as the player class's "currentActivity".</summary>
    public static DesktopHostActivity Install(bool previewAds)
    {
        var activity = new DesktopHostActivity(previewAds);
        HostPlatform.SetCurrentActivity(activity);
        return activity;
    }

    public void ShowBanner(int position)
    {
        Called($"ShowBanner({position})");
        DesktopHostOverlays.ShowBanner(position);
    }

    public void HideBanner()
    {
        Called("HideBanner()");
        DesktopHostOverlays.HideBanner();
    }

    public void ShowInterstitial()
    {
        InterstitialRequests++;
        double now = GameTime.RealtimeSinceStartup;
        bool show = ShowsInterstitials && now >= _nextInterstitial;
        Called($"ShowInterstitial() #{InterstitialRequests}{(show ? ", shown" : "")}");
        if (show)
        {
            _nextInterstitial = now + InterstitialGap;
            DesktopHostOverlays.ShowInterstitial();
        }
    }

    public void ShowRewardVideoAd()
    {
        Called("ShowRewardVideoAd()");
        DesktopHostOverlays.ShowRewardVideo(RewardVideoAnswer.Send);
    }

    public void Logout() => Called("Logout()");

    public void ShowPrivacy()
    {
        Called("ShowPrivacy()");
        DesktopHostOverlays.ShowPage("Privacy", DesktopHostTexts.PrivacyTitle, DesktopHostTexts.Privacy);
    }

    public void ShowAgreement()
    {
        Called("ShowAgreement()");
        DesktopHostOverlays.ShowPage("Agreement", DesktopHostTexts.AgreementTitle, DesktopHostTexts.Agreement);
    }

    private static void Called(string what) => Log.Info("Desktop host: " + what);
}
