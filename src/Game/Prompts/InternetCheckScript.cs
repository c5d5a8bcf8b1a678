using System.Collections;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Prompts;

/// <summary>
/// Watches network reachability after each level. While the network is unreachable it shows the no-connection dialog
/// (which freezes game time) and checks again every 5 seconds of real time; once it is reachable it hides the dialog
/// and starts the ad SDK and a remote configuration fetch when they are still pending.
/// </summary>
public sealed class InternetCheckScript : GenericSingletonClass<InternetCheckScript>
{
    /// <summary>Real seconds between checks while the network is unreachable.</summary>
    public const float RecheckSeconds = 5f;

    /// <summary>The running periodic check, or none.</summary>
    [NotSerialized] public TaskHandle? timeCoroutine;

    /// <summary>The no-connection dialog (the object with <see cref="InternetCheckDialogue"/>).</summary>
    public SceneObject? timeoutMenu;

    private bool _warnedNoMenu;

    protected override void OnStart() => AnalyticsEvents.LogEvent("NoInternetConnection");

    /// <summary>Shows the dialog when the network is unreachable, then starts a periodic check.</summary>
    public void CheckInternet()
    {
        if (!Network.IsReachable)
        {
            SetMenu(true);
        }
        StartPeriodicCheck();
    }

    /// <summary>One pass of the periodic check.</summary>
    public IEnumerator PeriodicCheck()
    {
        if (!Network.IsReachable)
        {
            SetMenu(true);
            yield return Wait.RealSeconds(RecheckSeconds);
            StartPeriodicCheck();
            yield break;
        }
        SetMenu(false);
        timeCoroutine = null;
        if (AdController.instance is { isSdkInitialized: false } controller)
        {
            controller.StartAdController();
        }
        if (YarvAnalysisManager.instance is { isRemoteDataLoaded: false } analytics)
        {
            analytics.FetchFireBase();
        }
    }

    /// <summary>The dialog's button: tries to switch Wi-Fi on, then checks again at once.</summary>
    public void InternetCheckButton()
    {
        AdConstants.resumeFromAds = true;
        SetWifiEnabled(true);
        StopTask(timeCoroutine);
        timeCoroutine = null;
        StartPeriodicCheck();
    }

    /// <summary>Switches Wi-Fi through the Android bridge (older systems) or opens the Wi-Fi panel (newer ones).</summary>
    public bool SetWifiEnabled(bool enabled)
    {
        try
        {
            var bridge = AndroidJava.Bridge;
            var sdkInt = bridge.GetStaticInt("android.os.Build$VERSION", "SDK_INT");
            if (sdkInt >= 29)
            {
                OpenWifiSettings();
                return true;
            }
            using var activity = AndroidJava.CurrentActivity();
            using var wifiManager = activity is null ? null : bridge.Call(activity, "getSystemService", "wifi");
            if (wifiManager is null)
            {
                Log.Error("WifiManager is null. Unable to access WiFi service.");
                return false;
            }
            return bridge.CallBool(wifiManager, "setWifiEnabled", enabled);
        }
        catch (Exception ex)
        {
            Log.Error("Failed to set WiFi state: " + ex.Message);
            return false;
        }
    }

    /// <summary>Opens the system's Wi-Fi panel; failures go to the caller.</summary>
    public void OpenWifiSettings()
    {
        Log.Info("API level higher than oe equal to 29 opening wifi settings");
        var bridge = AndroidJava.Bridge;
        using var activity = AndroidJava.CurrentActivity();
        using var intent = bridge.New("android.content.Intent", "android.settings.panel.action.WIFI");
        if (activity is null)
        {
            throw new InvalidOperationException("there is no current activity to open the Wi-Fi panel from");
        }
        bridge.Call(activity, "startActivity", intent)?.Dispose();
    }

    // A pass that ends at once (network reachable) leaves no running check behind.
    private void StartPeriodicCheck()
    {
        var handle = StartTask(PeriodicCheck());
        timeCoroutine = handle.IsRunning ? handle : null;
    }

    private void SetMenu(bool shown)
    {
        if (!timeoutMenu.IsAlive())
        {
            if (shown && !_warnedNoMenu)
            {
                _warnedNoMenu = true;
                Log.Warning("InternetCheckScript has no no-connection dialog (timeoutMenu) to show.");
            }
            return;
        }
        if (timeoutMenu!.ActiveSelf != shown)
        {
            timeoutMenu.SetActive(shown);
        }
    }
}
