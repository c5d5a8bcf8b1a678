/*
 * Logs the ad controller's reward, rating and remote-config events for one listener per host.
 * OnCreate registers the component and must run before OnEnable, which subscribes only a
 * registered listener; OnDisable takes the handlers off again. Two handlers do more than log: the
 * rating prompt opens a dialog and removes a banner, and the remote-config handler copies a
 * watched value into a field.
 */
using System.Globalization;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Analytics;

namespace Whiskerfling.Game.Ads;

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
    /// Set only on the listener that won the registration, so a duplicate neither subscribes nor
    /// unregisters the first one.
    /// </summary>
    private bool _registered;

    protected override void OnCreate()
    {
        if (!Host.Managers.RegisterFirst(this))
        {
            // A later copy removes its whole scene object, not just this component, and returns
            // with _registered still false.
            Destroy(SceneObject);
            return;
        }
        _registered = true;
        SceneObject.SurviveSceneChanges();
    }

    protected override void OnDestroy()
    {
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
    /// Mirrors OnEnable handler for handler. The events are static, so a handler left behind would
    /// still be called on a disabled listener.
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
        // Chosen by orientation: a 1080 by 1920 screen takes the first name, while 1920 by 1080 or
        // a square screen takes the second.
        var resource = screen.Y > screen.X ? "PotraitNativeAndroidRateDialogMenu" : "NativeAndroidRateDialogMenu";
        if (Host.Services.Get<AssetCatalogue>() is { } catalogue && catalogue.TryLoadTemplate(resource, out var dialog, out _) && dialog is not null)
        {
            Host.Instantiate(dialog);
        }
        else
        {
            Log.Warning($"The rating dialog \"{resource}\" is not in the catalogue.");
        }
        // Reached whether or not the dialog template was found; only the rate-menu check above
        // skips it.
        AdController.instance?.DestroyBannerAd(AdController.BannerAdTypes.Mrec);
    }

    public void OnRemoteDataFetched(IDictionary<string, object> fetchValue)
    {
        Log.Info("==============> Firebase Data Fetched => User Side <==============");
        try
        {
            // The values come from the host's service, not from the event's argument; without the
            // service the field keeps its value.
            if (Host.Services.Get<IRemoteConfigValues>() is not { } remote)
            {
                return;
            }
            foreach (var (key, value) in remote.AllValues)
            {
                if (dummyRemoteKey.Contains(key, StringComparison.Ordinal))
                {
                    var number = double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
                    // Drops the fraction toward zero: "3.9" gives 3 and "-3.9" gives -3. A number
                    // outside the int range, such as "3e9", throws, as does text that is not a
                    // number; the catch logs it, the remaining keys are skipped and the field
                    // keeps its last value.
                    dummyDefaultRemoteValue = checked((int)Math.Truncate(number));
                }
            }
        }
        catch (Exception ex)
        {
            Log.Error("Error Occur: " + ex.Message);
        }
    }
}
