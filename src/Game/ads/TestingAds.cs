/*
 * Gives testers a panel that sends ad requests to the ad controller and mirrors log lines into a
 * text, and a separate listener that logs the controller's events. TestingAds subscribes to the
 * host's log while enabled, and its button methods forward straight to the current AdController.
 * An AdTestPanelRequest carries no data: its presence among the host's services makes the panel
 * open on start. PluginCallbacksTest registers itself as the host's one listener in OnCreate, and
 * its later enable and destroy steps depend on whether that succeeded.
 */
using System.Globalization;
using System.Numerics;
using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>The ad test panel: one control per ad request, and the latest log line mirrored into a text.</summary>
public sealed class TestingAds : Component
{
    /// <summary>Receives the latest log line; may be absent.</summary>
    public UIText? debugText;

    /// <summary>
    /// Measured each time the component is enabled; zero when the text has no UIRect, and left as
    /// it was when there is no text.
    /// </summary>
    [NotSerialized] public Vector2 textSize;

    /// <summary>The panel's window, shown by <see cref="OpenPanel"/>.</summary>
    public SceneObject? panel;

    /// <summary>
    /// The log subscribed to in OnEnable, kept so that OnDisable removes the handler from that same
    /// object; null while not subscribed.
    /// </summary>
    private PlatformLog? _log;
    private int _mainThread;

    protected override void OnEnable()
    {
        if (debugText is not null)
        {
            textSize = debugText.SceneObject.GetComponent<UIRect>()?.Size ?? Vector2.Zero;
        }
        // Taken as the main thread's id, so OnEnable has to run on that thread for the comparison
        // in OnLogWritten to hold.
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
        if (Environment.CurrentManagedThreadId == _mainThread)
        {
            ShowLogsOnText(entry.Message, "", entry.Level);
        }
        else if (SceneObject.Host is { } host)
        {
            // Lines written on other threads reach the text on the main thread.
            host.Dispatcher.Post(() =>
            {
                // The post runs later, so the panel may have been disabled in the meantime; its
                // line is then dropped.
                if (IsActiveAndEnabled)
                {
                    ShowLogsOnText(entry.Message, "", entry.Level);
                }
            });
        }
    }

    /// <summary>
    /// Replaces the whole text with a blank line, a rule of 38 equals signs and the message. The
    /// stack trace and level are not shown.
    /// </summary>
    public void ShowLogsOnText(string logString, string stackTrace, LogLevel type)
    {
        if (debugText.IsAlive())
        {
            debugText!.Text = "\n" + new string('=', 38) + "\n" + logString;
        }
    }

    protected override void OnStart()
    {
        // Only the presence of the request counts; without it the panel stays as the scene set it.
        if (Host.Services.Get<AdTestPanelRequest>() is not null)
        {
            OpenPanel();
        }
    }

    /// <summary>Opens the panel (the debug menu's button).</summary>
    public void OpenPanel() => panel?.SetActive(true);

    public void ClosePanel() => panel?.SetActive(false);

    /// <summary>
    /// Looked up again on each use, so a button pressed while there is no controller does nothing.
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
    /// Only logs whether a rewarded ad is ready; it does not show one.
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

/// <summary>Asks for the ad test panel to open as soon as the game scene starts.</summary>
public sealed class AdTestPanelRequest;

/// <summary>Listens to the ad controller's events and logs what arrives, including a watched remote value.</summary>
public sealed class PluginCallbacksTest : Component
{
    /// <summary>The current host's registered listener, or none.</summary>
    public static PluginCallbacksTest? instance => ManagerRegistry.LiveInCurrent<PluginCallbacksTest>();

    /// <summary>The registered listener; logs an error when there is none.</summary>
    public static PluginCallbacksTest? Instance => SingletonLiveness.OrLogMissing(instance);

    /// <summary>Remote configuration key to watch.</summary>
    public string dummyRemoteKey = "";

    /// <summary>Replaced by the fetched value of the watched key.</summary>
    public int dummyDefaultRemoteValue;

    /// <summary>
    /// True only for the instance that won registration; a rejected duplicate keeps false and so
    /// neither subscribes nor unregisters.
    /// </summary>
    private bool _registered;

    protected override void OnCreate()
    {
        if (!Host.Managers.RegisterFirst(this))
        {
            Destroy(SceneObject);
            return;
        }
        _registered = true;
        SceneObject.SurviveSceneChanges();
    }

    protected override void OnDestroy()
    {
        // Without this check, a duplicate being destroyed would ask the host to unregister
        // although it never registered.
        if (_registered)
        {
            SceneObject.Host?.Managers.Unregister(this);
        }
    }

    protected override void OnEnable()
    {
        if (!_registered)
        {
            return;
        }
        AdController.gaveRewardMethod += EarnedReward;
        AdController.noRewardedVideoMethod += NoRewardedVideo;
        AdController.cancelRewardedAdMethod += CancelRewardedAd;
        AdController.reviewDialogMethod += promptReviewDialog;
        AdController.onFirebaseRemoteConfigSuccess += OnRemoteDataFetched;
    }

    /// <summary>
    /// Needs no check of the flag: removing a handler that was never added has no effect in C#.
    /// </summary>
    protected override void OnDisable()
    {
        AdController.gaveRewardMethod -= EarnedReward;
        AdController.noRewardedVideoMethod -= NoRewardedVideo;
        AdController.cancelRewardedAdMethod -= CancelRewardedAd;
        AdController.reviewDialogMethod -= promptReviewDialog;
        AdController.onFirebaseRemoteConfigSuccess -= OnRemoteDataFetched;
    }

    public void EarnedReward() => Log.Info("========== Earned Reward =================");

    public void CancelRewardedAd() => Log.Info("========== Cancel Reward =================");

    public void NoRewardedVideo() =>
        Log.Info("=========================================================== No Rewards===========================================================");

    public void promptReviewDialog()
    {
        if (!AdConstants.shouldDisplayRateMenu())
        {
            return;
        }
        Log.Info("Rate event called");
        var screen = Input.ScreenSize;
        // Strictly taller than wide selects the first template: 1080 x 1920 does, while a square
        // 1000 x 1000 screen takes the second.
        var resource = screen.Y > screen.X ? "PotraitNativeAndroidRateDialogMenu" : "NativeAndroidRateDialogMenu";
        if (Host.Services.Get<AssetCatalogue>() is { } catalogue && catalogue.TryLoadTemplate(resource, out var dialog, out _) && dialog is not null)
        {
            Host.Instantiate(dialog);
        }
        else
        {
            Log.Warning($"The rating dialog \"{resource}\" is not in the catalogue.");
        }
        // Runs whether or not the dialog was found, but not when the rate menu check above
        // returned early.
        AdController.instance?.DestroyBannerAd(AdController.BannerAdTypes.Mrec);
    }

    /// <summary>
    /// The event's argument is not read; values come from the host's IRemoteConfigValues service,
    /// and without that service the field keeps its value.
    /// </summary>
    public void OnRemoteDataFetched(IDictionary<string, object> fetchValue)
    {
        Log.Info("==============> Firebase Data Fetched => User Side <==============");
        try
        {
            if (Host.Services.Get<IRemoteConfigValues>() is not { } remote)
            {
                return;
            }
            foreach (var (key, value) in remote.AllValues)
            {
                if (dummyRemoteKey.Contains(key, StringComparison.Ordinal))
                {
                    var number = double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
                    // Truncates toward zero, so "3.9" gives 3 and "-3.9" gives -3. A number
                    // outside the int range throws instead of wrapping.
                    dummyDefaultRemoteValue = checked((int)Math.Truncate(number));
                }
            }
        }
        catch (Exception ex)
        {
            // Text that is not a number also ends here. The loop stops at that entry, and the
            // field keeps the last value assigned.
            Log.Error("Error Occur: " + ex.Message);
        }
    }
}
