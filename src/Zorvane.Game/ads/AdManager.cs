using System.Collections;
using Zorvane.Engine;

namespace Zorvane.Game.Ads;

/// <summary>
/// Decides when ads show and what they pay: an interstitial at the loading points at most once
/// every 180 seconds of real time, and 500 "GO" for a rewarded ad watched to the end.
/// </summary>
public class AdManager : Behaviour
{
    public const int REWARD_AMOUNT = 500;
    public const float INTERSTATIAL_SHOW_INTERVAL = 180.0f;

    // An interstitial that never reports closing must not hold a load screen for ever.
    public const float INTERSTITIAL_CLOSE_TIMEOUT = 30.0f;

    private static float lastInterstitialShowTime;

    [NonSerialized]
    private IRewardedAdAccount? playFabLogin;

    static AdManager()
    {
        // Shared by every AdManager for the whole run; a new engine host is a new run.
        EngineHost.RegisterReset(() => lastInterstitialShowTime = 0f);
    }

    protected override void Awake()
    {
        base.Awake();
        playFabLogin = GetComponent<IRewardedAdAccount>();
    }

    protected override void Start()
    {
        base.Start();
        AdNetworkHost.Network.Initialize(_ => { });
    }

    public void ShowInterstitial(Action? onAdClose)
    {
        if (!IsInterstitialReady())
        {
            return;
        }
        lastInterstitialShowTime = Time.RealtimeSinceStartup;
        var controller = AdmobController.Instance;
        var ran = false;
        void Continue()
        {
            // Whichever comes first, the close or the time-out, continues; the other does nothing.
            if (ran)
            {
                return;
            }
            ran = true;
            onAdClose?.Invoke();
        }
        controller.ShowInterstitial(Continue);
        controller.StartCoroutine(ContinueIfNeverClosed(Continue, () => ran));
    }

    public bool IsInterstitialReady()
    {
        return AdmobController.Instance.IsInterstitialAdLoaded && IsTimeToShow();
    }

    public void ShowRewardedVideo()
    {
        AdmobController.Instance.ShowRewardedAd(OnRewardClaimed);
    }

    private static bool IsTimeToShow()
    {
        var now = Time.RealtimeSinceStartup;
        if (lastInterstitialShowTime == 0f)
        {
            return now >= (AdmobController.Instance.settings?.FirstInterstitialAfter ?? 0f);
        }
        return lastInterstitialShowTime + INTERSTATIAL_SHOW_INTERVAL < now;
    }

    private void OnRewardClaimed()
    {
        var receipt = AdmobController.Instance.ClaimingRewardReceipt;
        if (playFabLogin is null || IsDestroyedAccount() || receipt is null)
        {
            return;
        }
        playFabLogin.AddVirtualCurrency(REWARD_AMOUNT, receipt);
    }

    private bool IsDestroyedAccount() => playFabLogin is EngineObject engineObject && engineObject.IsDestroyed;

    private static IEnumerator ContinueIfNeverClosed(Action continueLoading, Func<bool> ran)
    {
        yield return new WaitForSecondsRealtime(INTERSTITIAL_CLOSE_TIMEOUT);
        if (!ran())
        {
            Debug.LogWarning("The interstitial did not report closing; continuing without it.");
            continueLoading();
        }
    }
}
