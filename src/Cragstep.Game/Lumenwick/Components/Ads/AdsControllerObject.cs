using Kiln;

namespace Lumenwick.Components.Ads;

/// <summary>The play scene's ad hook: an interstitial when a level is failed or finished.</summary>
public class AdsControllerObject : Component
{
    public void DispatchLevelFail() => QuorvoAdapter0.ShowInterstitialAd();

    public void DispatchLevelFinish() => QuorvoAdapter0.ShowInterstitialAd();
}
