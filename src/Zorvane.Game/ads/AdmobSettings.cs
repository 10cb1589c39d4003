using Zorvane.AdNetwork;
using Zorvane.Engine;

namespace Zorvane.Game.Ads;

/// <summary>The ad controller's authored settings: which kinds of ad load, their unit ids and refresh times.</summary>
public class AdmobSettings : ScriptableObject
{
    [Flags]
    public enum AdFlags
    {
        Use_TestAd = 1,
        Enable_Banner = 2,
        Enable_Interstitial = 4,
        Enable_Rewarded = 8,
        AutoRefresh_Banner = 130,
        AutoRefresh_Interstitial = 260,
        AutoRefresh_Rewarded = 520,
    }

    public const string adId_test_banner = TestAdUnits.Banner;
    public const string adId_test_interstitial = TestAdUnits.Interstitial;
    public const string adId_test_rewarded = TestAdUnits.Rewarded;
    public const string adId_test_native = TestAdUnits.Native;

    // The authored values of the game's settings asset.
    public AdFlags flags = AdFlags.AutoRefresh_Banner | AdFlags.AutoRefresh_Interstitial | AdFlags.AutoRefresh_Rewarded;
    public string adId_banner = "zorvane/banner/menu";
    public string adId_interstitial = "zorvane/interstitial/load-screen";
    public string adId_rewarded = "zorvane/rewarded/menu";
    public AdPosition bannerAdPosition = AdPosition.Bottom;
    public float autoRefresh_banner = 60f;
    public float autoRefresh_interstitial = 30f;
    public float autoRefresh_rewarded = 30f;

    // Seconds of a run before the first interstitial may show: a desktop player is not met by an ad at the door.
    // 0 lets the first one come at any time.
    public float firstInterstitialAfter;

    public bool UseTestAd => Has(AdFlags.Use_TestAd);

    public bool EnableBanner => Has(AdFlags.Enable_Banner);

    public bool EnableInterstitial => Has(AdFlags.Enable_Interstitial);

    public bool EnableRewarded => Has(AdFlags.Enable_Rewarded);

    public bool AutoRefreshBanner => Has(AdFlags.AutoRefresh_Banner);

    public bool AutoRefreshInterstitial => Has(AdFlags.AutoRefresh_Interstitial);

    public bool AutoRefreshRewarded => Has(AdFlags.AutoRefresh_Rewarded);

    public string BannerId => UseTestAd ? adId_test_banner : adId_banner;

    public string InterstitialId => UseTestAd ? adId_test_interstitial : adId_interstitial;

    public string RewardedId => UseTestAd ? adId_test_rewarded : adId_rewarded;

    public AdPosition BannerAdPosition => bannerAdPosition;

    public float BannerRefreshTime => autoRefresh_banner;

    public float InterstitialRefreshTime => autoRefresh_interstitial;

    public float RewardedRefreshTime => autoRefresh_rewarded;

    public float FirstInterstitialAfter => float.IsFinite(firstInterstitialAfter) ? Math.Max(0f, firstInterstitialAfter) : 0f;

    // A flag set has a flag when every bit of that flag is set in it.
    private bool Has(AdFlags flag) => (flags & flag) == flag;
}
