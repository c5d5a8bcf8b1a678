using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Care;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Game.Ads;

/// <summary>
/// Turns the ad controller's rewarded outcomes into game actions. A requester stores the pending
/// <see cref="reward"/> and its target in <see cref="extraScripts"/>, then asks for a rewarded ad; while this
/// component is enabled a granted reward performs the stored action, a cancelled one does nothing and a missing
/// video shows the alert "No Video Available".
/// </summary>
public sealed class PluginCallbackManager : Component
{
    /// <summary>A pending reward action.</summary>
    public delegate void Reward();

    /// <summary>The current host's pending reward; set by the requester just before the request, never cleared.</summary>
    public static Reward? reward
    {
        get => ManagerRegistry.CurrentState<PendingReward>().Action;
        set => ManagerRegistry.CurrentState<PendingReward>().Action = value;
    }

    /// <summary>The reward target: the game manager for a skip, the skin menu for a skin unlock.</summary>
    public static Component? extraScripts
    {
        get => ManagerRegistry.CurrentState<PendingReward>().Target;
        set => ManagerRegistry.CurrentState<PendingReward>().Target = value;
    }

    /// <summary>A host's pending reward and its target.</summary>
    public sealed class PendingReward
    {
        public Reward? Action { get; set; }
        public Component? Target { get; set; }
    }

    private bool _subscribed;

    protected override void OnEnable()
    {
        if (_subscribed)
        {
            return;
        }
        _subscribed = true;
        AdController.gaveRewardMethod += OnGaveReward;
        AdController.noRewardedVideoMethod += OnNoRewardedVideo;
        AdController.cancelRewardedAdMethod += OnCancelRewardedAd;
        AdController.reviewDialogMethod += OnReviewDialog;
        AdController.bannerLoadingSuccessfulMethod += OnBannerLoaded;
        AdController.bannerLoadingFailedMethod += OnBannerFailed;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }
        _subscribed = false;
        AdController.gaveRewardMethod -= OnGaveReward;
        AdController.noRewardedVideoMethod -= OnNoRewardedVideo;
        AdController.cancelRewardedAdMethod -= OnCancelRewardedAd;
        AdController.reviewDialogMethod -= OnReviewDialog;
        AdController.bannerLoadingSuccessfulMethod -= OnBannerLoaded;
        AdController.bannerLoadingFailedMethod -= OnBannerFailed;
    }

    // The events are static: only the dispatcher of the game raising them acts (hosts may run side by side, and one
    // that has shut down never disabled its dispatcher).
    private bool Listening => GameHost.Current.Managers.IsLive(this) && IsActiveAndEnabled;

    private void OnGaveReward()
    {
        if (Listening)
        {
            GaveReward();
        }
    }

    private void OnNoRewardedVideo()
    {
        if (Listening)
        {
            NoRewardedVideo();
        }
    }

    private void OnCancelRewardedAd()
    {
        if (Listening)
        {
            CancelRewardedAd();
        }
    }

    private void OnReviewDialog()
    {
        if (Listening)
        {
            promptReviewDialog();
        }
    }

    private void OnBannerLoaded()
    {
        if (Listening)
        {
            BannerAdLoadingSuccessful();
        }
    }

    private void OnBannerFailed()
    {
        if (Listening)
        {
            BannerAdFailedToLoad();
        }
    }

    /// <summary>Runs the pending reward, if one is stored.</summary>
    public void GaveReward() => reward?.Invoke();

    /// <summary>Ends the target game manager's level as won, as if the player had won it.</summary>
    public static void SkipLevelReward()
    {
        if (extraScripts is not GameManager manager || !manager.IsAlive())
        {
            Log.Warning("SkipLevelReward: the game manager that asked for the skip is gone; nothing is skipped.");
            return;
        }
        manager.isWin = true;
        manager.LevelEnded();
        AnalyticsEvents.LogEvent("RA_SkipLevel");
        var prefs = manager.Host.Prefs;
        // The stored "levelNo" is never written; the event carries the displayed number of the level skipped.
        AnalyticsEvents.LogEvent("Levels", AnalyticsParameter.Int("Skipped", prefs.GetLevelNumberUI()));
        ByteBrewAnalyticsManager.instance?.LevelEvent(ByteBrewAnalyticsManager.LevelState.Skipped, prefs.GetDisplayedLevel());
    }

    /// <summary>Unlocks and chooses the skin the target skin menu has marked.</summary>
    public static void UnlockCatSkin()
    {
        if (extraScripts is not CatSelectionMenu menu || !menu.IsAlive())
        {
            Log.Warning("UnlockCatSkin: the skin menu that asked for the skin is gone; nothing is unlocked.");
            return;
        }
        menu.UnlockSkin();
        AnalyticsEvents.LogEvent("RA_Cat_Skin");
    }

    /// <summary>No video to show: tells the player.</summary>
    public void NoRewardedVideo()
    {
        Log.Info("No Rewarded Video");
        GameManager.ShowAlertMessage("No Video Available");
    }

    /// <summary>The player closed the video early: the state from before the request stays.</summary>
    public void CancelRewardedAd()
    {
    }

    public void promptReviewDialog()
    {
        Log.Info("Rate event called");
        AdController.instance?.iapInstance?.showRateMenu();
    }

    public void BannerAdLoadingSuccessful() => Log.Info("banner load successful");

    public void BannerAdFailedToLoad() => Log.Info("banner failed to load");

    public void NativeBannerAdFailedToLoad() => Log.Info("native banner failed to load");

    public void StaticAdClosed() => Log.Info("static ad closed");

    public void VideoAdClosed() => Log.Info("video ad closed");

    /// <summary>Opens the scene after the active one in the build list.</summary>
    public void LoadScene()
    {
        Log.Info("Scene Loading");
        Host.Scenes.LoadScene(Host.ActiveScene.BuildIndex + 1);
    }
}
