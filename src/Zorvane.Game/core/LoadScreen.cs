using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>
/// The screen shown before a scene change: made from the UI settings' load-screen template, it
/// shows an interstitial when one is due and lets the load go on once the ad is over, or at once.
/// </summary>
public class LoadScreen : Behaviour
{
    [NonSerialized]
    private AdManager? adManager;

    protected override void Awake()
    {
        base.Awake();
        adManager = GetComponent<AdManager>();
    }

    /// <summary>A new load screen from the template <c>LoadScreenPrefab</c> of <see cref="UISettings"/>.</summary>
    public static LoadScreen Create()
    {
        var template = UISettings.Instance?.LoadScreenPrefab;
        if (template)
        {
            var copy = Instantiate(template!);
            var screen = copy.GetComponent<LoadScreen>();
            if (screen is not null)
            {
                return screen;
            }

            Destroy(copy);
        }

        // Without a usable template the load still has to go on: a bare screen that can show ads.
        Debug.LogError("The UI settings have no load-screen template; a plain load screen is used.");
        var go = new GameObject("LoadScreen");
        go.AddComponent<AdManager>();
        return go.AddComponent<LoadScreen>();
    }

    public void TryToShowAd(Action? OnCanContinueLoading)
    {
        if (adManager && adManager!.IsInterstitialReady())
        {
            adManager.ShowInterstitial(OnCanContinueLoading);
        }
        else
        {
            OnCanContinueLoading?.Invoke();
        }
    }
}
