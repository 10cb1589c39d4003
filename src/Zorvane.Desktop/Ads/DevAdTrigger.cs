using Zorvane.AdNetwork;

namespace Zorvane.Desktop.Ads;

/// <summary>Shows one test ad soon after start (<c>--show-ad</c>), to look at the overlay without playing to an ad break.</summary>
internal sealed class DevAdTrigger
{
    private readonly LocalAdNetwork _ads;
    private readonly DevAd _kind;
    private FullScreenAd? _fullScreen;
    private bool _done;

    public DevAdTrigger(LocalAdNetwork ads, DevAd kind)
    {
        _ads = ads;
        _kind = kind;
        _done = kind == DevAd.None;
        switch (kind)
        {
            case DevAd.Interstitial:
                _fullScreen = ads.CreateInterstitialAd(TestAdUnits.Interstitial);
                _fullScreen.LoadAd(AdRequest.CreateDefault());
                break;
            case DevAd.Rewarded:
                _fullScreen = ads.CreateRewardedAd(TestAdUnits.Rewarded);
                _fullScreen.LoadAd(AdRequest.CreateDefault());
                break;
            case DevAd.Banner:
                var banner = ads.CreateBannerView(TestAdUnits.Banner, AdSize.Banner, AdPosition.Bottom);
                banner.LoadAd(AdRequest.CreateDefault());
                banner.Show();
                _done = true;
                break;
            case DevAd.TestSuite:
                // Initialised, so the panel has adapters to list.
                ads.Initialize(null);
                ads.OpenTestSuite();
                _done = true;
                break;
        }
    }

    /// <summary>Shows the full-screen ad once it has loaded; call once a frame.</summary>
    public void Poll()
    {
        if (_done || _fullScreen is null || !_fullScreen.IsLoaded())
            return;
        _done = true;
        _fullScreen.Show();
        Zorvane.Engine.Debug.Log($"Showing a test {_kind.ToString().ToLowerInvariant()} ad (--show-ad).");
    }
}
