/*
 * Drives a panel for trying out ads by hand and mirrors the host's log into a text. The control
 * methods pass a fixed ad type to the current ad controller and do nothing when there is none.
 * While the component is enabled it listens to the log, and lines written on other threads are
 * posted to the host's dispatcher before they touch the text.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Ads;

/// <summary>The ad test panel: one control per ad request, and the latest log line mirrored into a text.</summary>
public sealed class TestingAds : Component
{
    /// <summary>Receives the latest log line; may be absent.</summary>
    public UIText? debugText;

    /// <summary>
    /// Size of the text's rectangle as read on enabling; zero when the text has no UIRect.
    /// </summary>
    [NotSerialized] public Vector2 textSize;

    /// <summary>The panel's window, shown by <see cref="OpenPanel"/>.</summary>
    public SceneObject? panel;

    /// <summary>
    /// The log subscribed to, kept so that OnDisable unsubscribes from that same object; null while
    /// disabled.
    /// </summary>
    private PlatformLog? _log;
    private int _mainThread;

    protected override void OnEnable()
    {
        if (debugText is not null)
        {
            textSize = debugText.SceneObject.GetComponent<UIRect>()?.Size ?? Vector2.Zero;
        }
        // Taken from the thread that runs OnEnable, so enabling must happen on the main thread for
        // the comparison in OnLogWritten to hold.
        _mainThread = Environment.CurrentManagedThreadId;
        _log = Host.Log;
        _log.Written += OnLogWritten;
    }

    protected override void OnDisable()
    {
        if (_log is not null)
        {
            _log.Written -= OnLogWritten;
            _log = null;
        }
    }

    private void OnLogWritten(LogEntry entry)
    {
        // A line from the main thread is shown at once, before the write returns; others wait for
        // the dispatcher.
        if (Environment.CurrentManagedThreadId == _mainThread)
        {
            ShowLogsOnText(entry.Message, "", entry.Level);
        }
        else if (SceneObject.Host is { } host)
        {
            // Lines written on other threads reach the text on the main thread.
            host.Dispatcher.Post(() =>
            {
                // Checked again because the component may have been disabled between the post and
                // this call.
                if (IsActiveAndEnabled)
                {
                    ShowLogsOnText(entry.Message, "", entry.Level);
                }
            });
        }
    }

    public void ShowLogsOnText(string logString, string stackTrace, LogLevel type)
    {
        if (debugText.IsAlive())
        {
            // Replaces the whole text, so one entry shows at a time: "Hi" becomes a blank line, a
            // rule of 38 equals signs, then "Hi".
            debugText!.Text = "\n" + new string('=', 38) + "\n" + logString;
        }
    }

    protected override void OnStart()
    {
        // The service's presence alone opens the panel at start; nothing is read from it.
        if (Host.Services.Get<AdTestPanelRequest>() is not null)
        {
            OpenPanel();
        }
    }

    /// <summary>Opens the panel (the debug menu's button).</summary>
    public void OpenPanel() => panel?.SetActive(true);

    public void ClosePanel() => panel?.SetActive(false);

    /// <summary>
    /// Looked up on each use rather than stored, so a controller that appears or goes away later is
    /// respected.
    /// </summary>
    private static AdController? Ads => AdController.instance;

    public void showBannerad() => Ads?.ShowBannerAd(AdController.BannerAdTypes.BANNER);
    public void hideBannerad() => Ads?.HideBannerAd(AdController.BannerAdTypes.BANNER);
    public void showMrecBannerad() => Ads?.ShowBannerAd(AdController.BannerAdTypes.Mrec);
    public void hideMrecBannerad() => Ads?.HideBannerAd(AdController.BannerAdTypes.Mrec);
    public void showAdmobBannerad() => Ads?.ShowBannerAd(AdController.BannerAdTypes.BANNER_ADMOB);
    public void hideAdmobBannerad() => Ads?.HideBannerAd(AdController.BannerAdTypes.BANNER_ADMOB);
    public void showMrecAdmobBannerad() => Ads?.ShowBannerAd(AdController.BannerAdTypes.MREC_ADMOB);
    public void hideMrecAdmobBannerad() => Ads?.HideBannerAd(AdController.BannerAdTypes.MREC_ADMOB);
    public void showIntersititial() => Ads?.ShowAd(AdController.AdType.INTERSTITIAL);
    public void showRewarded() => Ads?.ShowAd(AdController.AdType.REWARDED);
    public void showIntersititialAdmob() => Ads?.ShowAd(AdController.AdType.INTERSTITIAL_ADMOB);
    public void showRewardedAdmob() => Ads?.ShowAd(AdController.AdType.REWARD_ADMOB);
    public void showStaticAdmob() => Ads?.ShowAd(AdController.AdType.STATIC_ADMOB);
    public void showRewardedIntersititialAdmob() => Ads?.ShowAd(AdController.AdType.REWARDED_INTERSTITIAL_ADMOB);

    /// <summary>
    /// Only logs whether a rewarded ad is ready; showRewarded is the method that requests one.
    /// </summary>
    public void CheckAndShowRewardedAd()
    {
        if (Ads is not { } ads)
        {
            return;
        }
        Log.Info(ads.IsRewardedAdAvailable()
            ? "========== Rewarded Ad Available =========="
            : "========== No Rewarded Ad Available ==========");
    }
}
