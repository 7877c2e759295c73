namespace Lumenwick.Components.Ads;

/// <summary>An empty ads singleton kept for the screens' data; nothing calls it.</summary>
public class AdsController
{
    private static AdsController? _instance;

    internal static void ResetStatics() => _instance = null;

    public static AdsController Instance() => _instance ??= new AdsController();

    public void ShowInterstitial()
    {
    }
}
