/*
 * Carries a rewarded request from ShowRewardedAd to an outcome event. With a video available it is
 * shown, and the mediation callbacks take over: earning sets AdConstants.sawRewarded, and closing
 * makes DecideForReward turn that flag into a granted or a cancelled reward. With none available,
 * or when showing fails, RewardedFallback tries an interstitial or announces that there is no
 * video. The callbacks arrive only after OnCreate has subscribed them.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Analytics;

namespace Whiskerfling.Game.Ads;

// The rewarded side of the ad controller: availability, showing, the fallbacks and the outcome events.
public sealed partial class AdController
{
    // ---- rewarded videos ----

    public bool IsRewardedAdAvailable() =>
        Sdk is { } sdk && sdk.RewardedVideo.IsAvailable && AdConstants.showRewardedAd
        && Now >= AddSecondsSafe(currentTime_Rewarded, AdConstants.AdDelayReward);

    /// <summary>
    /// Clamps to the DateTime range where AddSeconds would throw. With 30 seconds, a time less than
    /// 30 seconds before MaxValue gives MaxValue; the initial MinValue gives 00:00:30 on its first
    /// day, so the delay does not hold back the first video.
    /// </summary>
    private static DateTime AddSecondsSafe(DateTime time, double seconds) =>
        seconds >= 0 && time > DateTime.MaxValue.AddSeconds(-seconds) ? DateTime.MaxValue
        : seconds < 0 && time < DateTime.MinValue.AddSeconds(-seconds) ? DateTime.MinValue
        : time.AddSeconds(seconds);

    public bool IsRewardedAdReadyToLoad() => AdConstants.showRewardedAd && !isRewardedAdisbeingLoaded;

    public void resetRewardedAdisbeingLoaded() => isRewardedAdisbeingLoaded = false;

    /// <summary>Shows a rewarded video, or the fallback when none can be shown.</summary>
    public void ShowRewardedAd()
    {
        AdConstants.isShowingLPIntersititialReward = false;
        // A flag left true by an earlier video would grant a reward for one closed early.
        AdConstants.sawRewarded = false;
        if (IsRewardedAdAvailable())
        {
            YarvAnalysisManager.Instance?.AdAnalysis(AdType.REWARDED);
            UpdateGameSound(false);
            AdConstants.resumeFromAds = true;
            Sdk!.RewardedVideo.Show();
            return;
        }
        Log.Info("-------- Rewarded Ad is not ready yet --------");
        RewardedFallback();
    }

    private void RewardedFallback()
    {
        if (CallLpIntersititial || CallLpIntersititialAndAdmobIntersititial)
        {
            // Set before the call so that it already holds while ShowInterstitial runs.
            AdConstants.isShowingLPIntersititialReward = true;
            ShowInterstitial(false);
        }
        else
        {
            NoAdAvailable();
        }
    }

    private void OnRewardedOpened()
    {
    }

    private void OnRewardedClicked()
    {
    }

    private void OnRewardedEarned(string placement)
    {
        Log.Info("-------- Rewarded ad received reward --------");
        // Only records the reward; listeners hear of it once the video closes.
        AdConstants.sawRewarded = true;
    }

    private void OnRewardedClosed()
    {
        AdConstants.resumeFromAds = true;
        Log.Info("-------- Rewarded ad dismissed --------");
        // The delay before the next video counts from closing, not from opening.
        currentTime_Rewarded = Now;
        UpdateGameSound(true);
        AdConstants.IsAdWasShowing = true;
        DecideForReward();
    }

    private void OnRewardedAvailable()
    {
        Log.Info("-------- Rewarded ad loaded --------");
        isRewardedAdisbeingLoaded = false;
        rewardedRetryAttempt = 0;
    }

    private void OnRewardedShowFailed(string error)
    {
        rewardedRetryAttempt++;
        AdConstants.resumeFromAds = false;
        Log.Info("-------- Rewarded ad failed to display --------");
        UpdateGameSound(true);
        RewardedFallback();
    }

    // ---- reward outcome ----

    public void DecideForReward()
    {
        if (AdConstants.sawRewarded)
        {
            Log.Info("DecideForReward GaveReward");
            GaveReward();
        }
        else
        {
            Log.Info("DecideForReward CancelReward");
            CancelReward();
        }
    }

    public void GaveReward()
    {
        // The gap restarts before listeners run, so an interstitial they request already meets it.
        if (shouldResetIntersititialTimeOnReward)
        {
            ResetInterstitialTime();
        }
        Log.Info("-------- Gave Reward --------");
        E.gaveRewardMethod?.Invoke();
    }

    public void CancelReward()
    {
        Log.Info("-------- Reward Skipped --------");
        E.cancelRewardedAdMethod?.Invoke();
    }

    /// <summary>
    /// Public because AdmobAdController also ends its rewarded requests here.
    /// </summary>
    public void NoAdAvailable()
    {
        Log.Info("-------- No Rewarded Ad Available --------");
        E.noRewardedVideoMethod?.Invoke();
    }
}
