/*
 * Wires the panel's buttons to the ad controller and the ad network's test suite, then polls the
 * controller so that the panel follows ads as they load. Start adds the click listeners and
 * launches a coroutine with no exit of its own. A pass of it runs SlowUpdate, which lets a show
 * button be pressed while its kind of ad is loaded, and then UpdateUI, which rewrites the status
 * text. A press goes straight to the controller, and its effect on the panel appears at a later
 * pass.
 */
using System.Collections;
using System.Text;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Ads;

/// <summary>Diagnostic panel: shows the ad controller's state and lets a tester show each kind of ad.</summary>
public class TestShowAd : Behaviour
{
    public AdmobController? admobController;
    public Button? btn_showHideBanner;
    public Button? btn_showInterstitialAd;
    public Button? btn_showRewardedAd;
    public Button? btn_testSuite;
    public Text? text_status;
    /// <summary>
    /// The state last asked for, not a reading of the screen. ShowBanner flips it before use, so
    /// from the initial true the first press sends false.
    /// </summary>
    public bool bannerShow = true;

    // The authored reference may be missing from a panel placed by hand; the singleton stands in.
    private AdmobController Controller => admobController ? admobController! : AdmobController.Instance;

    protected override void Start()
    {
        base.Start();
        btn_showHideBanner?.OnClick.AddListener(ShowBanner);
        btn_showInterstitialAd?.OnClick.AddListener(ShowInterstitialAd);
        btn_showRewardedAd?.OnClick.AddListener(ShowRewarded);
        btn_testSuite?.OnClick.AddListener(ShowTestSuite);
        StartCoroutine(SlowUpdateCoroutine());
    }

    public void ShowBanner()
    {
        bannerShow = !bannerShow;
        Controller.ShowBanner(bannerShow);
    }

    public void ShowInterstitialAd()
    {
        Controller.ShowInterstitial(() => Debug.Log("Oke done interstitial"));
    }

    public void ShowRewarded()
    {
        Controller.ShowRewardedAd(() => Debug.Log("Oke user get rewards"));
    }

    public void ShowTestSuite()
    {
        AdNetworkHost.Network.OpenTestSuite();
    }

    private IEnumerator SlowUpdateCoroutine()
    {
        while (true)
        {
            SlowUpdate();
            UpdateUI();
            yield return new WaitForSeconds(0.1f);
        }
    }

    private void SlowUpdate()
    {
        // Resolved again on each pass, so a controller assigned while the panel runs is picked up
        // within about 0.1 seconds.
        var controller = Controller;
        if (btn_showHideBanner.Alive())
        {
            btn_showHideBanner.Interactable = controller.IsBannerLoaded;
        }
        if (btn_showInterstitialAd.Alive())
        {
            btn_showInterstitialAd.Interactable = controller.IsInterstitialAdLoaded;
        }
        if (btn_showRewardedAd.Alive())
        {
            btn_showRewardedAd.Interactable = controller.IsRewardedAdLoaded;
        }
    }

    private void UpdateUI()
    {
        if (!text_status)
        {
            return;
        }
        var controller = Controller;
        var text = new StringBuilder();
        text.Append("Debug line:").Append('\n');
        text.Append("Controller : ").Append(controller.ControlFlags).Append('\n');
        text.Append("Banner : ").Append(controller.BannerFlags).Append('\n');
        text.Append("Interstitial : ").Append(controller.InterstitialFlags).Append('\n');
        text.Append("Rewarded : ").Append(controller.RewardedFlags);
        text_status!.Value = text.ToString();
    }
}
