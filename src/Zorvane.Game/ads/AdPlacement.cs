using Zorvane.Engine;

namespace Zorvane.Game.Ads;

/// <summary>
/// Puts the ad controller into the running game: one controller with the game's authored settings, created by the
/// first scene that needs ads and kept for the run, with the ad network's start-up beside it; and the banner shown
/// only while a screen that leaves room for it is open.
/// </summary>
public static class AdPlacement
{
    public const string ControllerObjectName = "AdmobController";

    /// <summary>The game's authored ad settings.</summary>
    public static AdmobSettings AuthoredSettings()
    {
        var settings = ScriptableObject.CreateInstance<AdmobSettings>();
        settings.flags = AdmobSettings.AdFlags.AutoRefresh_Banner | AdmobSettings.AdFlags.AutoRefresh_Interstitial
            | AdmobSettings.AdFlags.AutoRefresh_Rewarded;
        settings.bannerAdPosition = Zorvane.AdNetwork.AdPosition.Bottom;
        settings.autoRefresh_banner = 60f;
        settings.autoRefresh_interstitial = 30f;
        settings.autoRefresh_rewarded = 30f;
        settings.firstInterstitialAfter = AdManager.INTERSTATIAL_SHOW_INTERVAL;
        return settings;
    }

    /// <summary>
    /// The run's controller: the one already there, or a new one with the authored settings that initialises when
    /// first active (with <see cref="AdInit"/> and the banner placement on its object).
    /// </summary>
    public static AdmobController EnsureController()
    {
        var existing = EngineObject.FindObjectOfType<AdmobController>();
        if (existing)
        {
            return existing!;
        }
        var holder = new GameObject(ControllerObjectName);
        holder.SetActive(false); // authored fields are in place before the controller wakes
        var controller = holder.AddComponent<AdmobController>();
        controller.settings = AuthoredSettings();
        controller.controlFlags = AdmobController.ControllerFlags.INIT_AT_START;
        holder.AddComponent<AdInit>();
        holder.AddComponent<AdBannerPlacement>();
        holder.SetActive(true);
        return controller;
    }
}

/// <summary>Marks a screen with room for the banner at the bottom: while one is open, the banner shows.</summary>
public class AdBannerSpot : Behaviour
{
    private static int open;

    static AdBannerSpot()
    {
        EngineHost.RegisterReset(static () => open = 0);
    }

    /// <summary>Whether a screen with room for the banner is open now.</summary>
    public static bool AnyOpen => open > 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        open++;
    }

    protected override void OnDisable()
    {
        open = Math.Max(0, open - 1);
        base.OnDisable();
    }
}

/// <summary>
/// Keeps the banner hidden except over a screen that leaves room for it, so it never lies over the room's controls
/// or the menu's buttons.
/// </summary>
public class AdBannerPlacement : Behaviour
{
    protected override void LateUpdate()
    {
        base.LateUpdate();
        var controller = GetComponent<AdmobController>();
        if (controller && controller!.IsBannerLoaded)
        {
            controller.ShowBanner(AdBannerSpot.AnyOpen);
        }
    }
}
