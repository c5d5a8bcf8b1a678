using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// Holds the pending reward of a rewarded ad and its target, and performs it when the ad controller grants the
/// reward; shows the no-video alert when there is none.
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

    protected override void OnEnable()
    {
        AdController.gaveRewardMethod += GaveReward;
        AdController.noRewardedVideoMethod += NoRewardedVideo;
        AdController.cancelRewardedAdMethod += CancelRewardedAd;
    }

    protected override void OnDisable()
    {
        AdController.gaveRewardMethod -= GaveReward;
        AdController.noRewardedVideoMethod -= NoRewardedVideo;
        AdController.cancelRewardedAdMethod -= CancelRewardedAd;
    }

    public void NoRewardedVideo()
    {
        Log.Info("No Rewarded Video");
        GameManager.ShowAlertMessage("No Video Available");
    }

    /// <summary>A cancelled reward changes nothing.</summary>
    public void CancelRewardedAd()
    {
    }

    /// <summary>Runs the pending reward, if one is stored.</summary>
    public void GaveReward() => reward?.Invoke();

    /// <summary>Ends the target game manager's level as won.</summary>
    public static void SkipLevelReward()
    {
        if (extraScripts is not GameManager manager || !manager.IsAlive())
        {
            return;
        }
        manager.isWin = true;
        manager.LevelEnded();
        Analytics.LogEvent("RA_SkipLevel");
        var host = manager.Host;
        Analytics.LogEvent("Levels", AnalyticsParameter.Int("Skipped", host.Prefs.GetLevelNo() - 1));
        ByteBrewAnalyticsManager.instance?.LevelEvent(ByteBrewAnalyticsManager.LevelState.Skipped, host.Prefs.GetDisplayedLevel());
    }
}
