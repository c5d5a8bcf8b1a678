/*
 * Keeps one interstitial loaded ahead of time and shows it on request. LoadInterstitial creates a
 * fresh ad object, ShowInterstitial applies the gates and shows it, and the closed, display-failed
 * and load-failed callbacks each schedule the next load after a back-off. The same ad can stand in
 * for a rewarded one: while isShowingLPIntersititialReward is set, the ads-off and gap gates are
 * skipped, and closing the ad counts as earning the reward. That flag must be set before
 * ShowInterstitial is called, and it is cleared here on each way the showing can end.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Services.Ads;

namespace Whiskerfling.Game.Ads;

// The interstitial side of the ad controller: one load at a time with back-off, the gap and the show gates.
public sealed partial class AdController
{
    /// <summary>Loads an interstitial unless ads are off or one is loading (also the delayed call "LoadInterstitial").</summary>
    public void LoadInterstitial()
    {
        if (!AdsOn || isInterstitialAdisbeingLoaded)
        {
            return;
        }
        if (Sdk is not { } sdk)
        {
            return;
        }
        // Raised before Load, so a second call, such as a scheduled retry meeting a direct
        // request, returns at the first test.
        isInterstitialAdisbeingLoaded = true;
        var ad = sdk.CreateInterstitial(AdsIds.InterstitialAdUnitId());
        interstitialAd = ad;
        ad.Loaded += () => OnInterstitialLoaded(ad);
        ad.LoadFailed += m => OnInterstitialLoadFailed(ad, m);
        ad.Displayed += () => { };
        ad.Clicked += info => Log.Info("-------- Interstitial clicked: " + info + " --------");
        ad.InfoChanged += info => Log.Info("-------- Interstitial info changed: " + info + " --------");
        ad.DisplayFailed += m => OnInterstitialDisplayFailed(ad, m);
        ad.Closed += () => OnInterstitialClosed(ad);
        ad.Load();
    }

    private void OnInterstitialLoaded(IMediationInterstitial ad)
    {
        if (!this.IsAlive())
        {
            return;
        }
        Log.Info("-------- Interstitial loaded --------");
        isInterstitialAdisbeingLoaded = false;
        // Back to zero, so the reload after this ad is shown starts with the shortest wait, 2^0 =
        // 1 second.
        interstitialRetryAttempt = 0;
    }

    private void OnInterstitialLoadFailed(IMediationInterstitial ad, string message)
    {
        if (!this.IsAlive())
        {
            return;
        }
        interstitialRetryAttempt++;
        Log.Info("-------- Interstitial failed to load with error code: " + message + " --------");
        isInterstitialAdisbeingLoaded = false;
        Invoke(nameof(LoadInterstitial), RetryDelay(interstitialRetryAttempt));
    }

    /// <summary>Back-off before the next load: 2^min(6, n) seconds.</summary>
    public static float RetryDelay(int attempts) => MathF.Pow(2, Math.Clamp(attempts, 0, 6));

    /// <summary>Shows the loaded interstitial when the gates allow; in-place mode stands in for a rewarded ad.</summary>
    public void ShowInterstitial(bool shouldUseAdDelay)
    {
        var inPlace = AdConstants.isShowingLPIntersititialReward;
        if (!inPlace && !AdsOn)
        {
            return;
        }
        if (interstitialAd is { } ad && ad.IsReady())
        {
            AdType kind;
            if (inPlace)
            {
                kind = AdType.LP_INTERSTITIAL_REWARDED;
            }
            else
            {
                // Null means there is no remote entry, and adDelay then keeps its present value.
                if (RemoteGap() is { } gap)
                {
                    AdConstants.adDelay = gap;
                }
                // The comparison is strict: with a delay of 10 and a last close at 12:00:00, a
                // call at exactly 12:00:10 is still refused. The ad stays loaded for a later call.
                if (shouldUseAdDelay && !(Now > currentTime_Interstitial.AddSeconds(AdConstants.adDelay)))
                {
                    Log.Info("-------- Interstitial Ad retur due to ad delay --------");
                    return;
                }
                kind = AdType.INTERSTITIAL;
            }
            YarvAnalysisManager.Instance?.AdAnalysis(kind);
            UpdateGameSound(false);
            // Set before the ad takes the screen, so that the return to the foreground it causes
            // brings no app-open ad.
            AdConstants.resumeFromAds = true;
            ad.Show();
            return;
        }
        if (inPlace)
        {
            NoAdAvailable();
            AdConstants.isShowingLPIntersititialReward = false;
        }
        else if (callAdmobIntersititialOnFail)
        {
            SecondNetwork()?.showAd(AdType.INTERSTITIAL_ADMOB, false);
        }
        Log.Info("-------- Interstitial Ad is not ready yet --------");
        LoadInterstitial();
    }

    /// <summary>
    /// The gap is the number in the first remote entry; null when analytics is missing, the list is
    /// empty or that entry is null.
    /// </summary>
    private static int? RemoteGap()
    {
        if (YarvAnalysisManager.Instance is { } analytics && analytics.remote_Data.Count > 0 && analytics.remote_Data[0] is { } entry)
        {
            return entry.DefaultValue_Number;
        }
        return null;
    }

    private void OnInterstitialDisplayFailed(IMediationInterstitial ad, string message)
    {
        if (!this.IsAlive())
        {
            return;
        }
        // No ad covered the game, so the mark set before Show is withdrawn. The gap timer is left
        // alone too: a failed showing does not delay the next one.
        AdConstants.resumeFromAds = false;
        Log.Info("-------- Interstitial failed to display with error code: " + message + " --------");
        UpdateGameSound(true);
        Invoke(nameof(LoadInterstitial), RetryDelay(interstitialRetryAttempt));
        if (AdConstants.isShowingLPIntersititialReward)
        {
            NoAdAvailable();
            AdConstants.isShowingLPIntersititialReward = false;
        }
        else if (callAdmobIntersititialOnFail)
        {
            SecondNetwork()?.showAd(AdType.INTERSTITIAL_ADMOB, false);
        }
    }

    private void OnInterstitialClosed(IMediationInterstitial ad)
    {
        if (!this.IsAlive())
        {
            return;
        }
        AdConstants.resumeFromAds = true;
        AdConstants.IsAdWasShowing = true;
        Log.Info("-------- Interstitial dismissed --------");
        // The gap runs from the close and not from the show, so time spent watching does not count
        // towards it.
        ResetInterstitialTime();
        UpdateGameSound(true);
        Invoke(nameof(LoadInterstitial), RetryDelay(interstitialRetryAttempt));
        if (AdConstants.isShowingLPIntersititialReward)
        {
            // An interstitial has no reward event among its handlers, so its close stands for one;
            // this must be set before DecideForReward runs.
            AdConstants.sawRewarded = true;
            DecideForReward();
            AdConstants.isShowingLPIntersititialReward = false;
        }
    }

    public void ResetInterstitialTime() => currentTime_Interstitial = Now;

    public void ResetSecondInterstitialTime() => currentTime_SecondInterstitial = Now;
}
