using System.Globalization;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Services.Ads;
using Whiskerfling.Game.Services.Consent;

namespace Whiskerfling.Game.Prompts;

/// <summary>
/// The first scene's consent step: prepares the second ad network, gathers consent (with the consent form when it is
/// required), starts the second network when ads may be requested, may preload an app-open ad, tells the mediation SDK
/// and opens the next scene in build order. Every path ends in that one scene switch.
/// </summary>
public sealed class GoogleAppTracking : Component
{
    /// <summary>The test device's identifier for ad requests and the consent service's debug settings.</summary>
    public const string TestDeviceId = "4C1E7B93A05D28F6B9E3174D6A08C25F";

    /// <summary>Preload an app-open ad and show it as soon as it loads, when the consent step ends.</summary>
    public bool shouldShowAOAOnCMP;

    /// <summary>Second network start (per host): none = not started (or failed), false = under way, true = done.</summary>
    public static bool? _isInitialized
    {
        get => ManagerRegistry.CurrentState<SecondNetworkStart>().Initialized;
        set => ManagerRegistry.CurrentState<SecondNetworkStart>().Initialized = value;
    }

    /// <summary>A host's state of the second network's start.</summary>
    public sealed class SecondNetworkStart
    {
        public bool? Initialized { get; set; }
    }

    /// <summary>Passed to the consent service's debug settings.</summary>
    public DebugGeography debugGeography;

    /// <summary>Raised when, after gathering, ads may be requested.</summary>
    public SceneEvent OnConsentSucess = new();

    /// <summary>Raised when, after gathering, ads may not be requested.</summary>
    public SceneEvent OnConsentFail = new();

    /// <summary>Test devices for ad requests and consent debugging.</summary>
    [NotSerialized] public readonly List<string> TEST_DEVICE_IDS = ["SIMULATOR", TestDeviceId];

    /// <summary>The scene switch has been made (at most once).</summary>
    [NotSerialized] public bool hasCalledSceneShift;

    /// <summary>Whether the consent service lets ads be requested.</summary>
    public bool CanRequestAds
    {
        get
        {
            try
            {
                return ConsentInformation.Service?.CanRequestAds() ?? false;
            }
            catch (Exception ex)
            {
                Log.Error($"The consent service cannot say whether ads may be requested: {ex.Message}");
                return false;
            }
        }
    }

    protected override void OnStart()
    {
        var sdk = AdSdks.SecondNetwork;
        if (sdk is not null)
        {
            try
            {
                sdk.SetiOSAppPauseOnBackground(true);
                sdk.RaiseAdEventsOnMainThread = true;
                sdk.SetRequestConfiguration(new RequestConfiguration { TestDeviceIds = [.. TEST_DEVICE_IDS] });
            }
            catch (Exception ex)
            {
                Log.Error($"The second ad network cannot be prepared: {ex.Message}");
            }
        }
        if (CanRequestAds)
        {
            InitializeGoogleMobileAds();
        }
        InitializeGoogleMobileAdsConsent();
    }

    public void InitializeGoogleMobileAdsConsent()
    {
        Log.Info("Google Mobile Ads gathering consent.");
        GatherConsent(OnGatheringComplete);
    }

    /// <summary>Gathers consent and finally calls <paramref name="onComplete"/> with an error text, or none on success.</summary>
    public void GatherConsent(Action<string?> onComplete)
    {
        Log.Info("Gathering consent.");
        var consent = ConsentInformation.Service;
        if (consent is null)
        {
            onComplete("there is no consent service");
            return;
        }
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = debugGeography, TestDeviceHashedIds = [.. TEST_DEVICE_IDS] },
        };
        var completed = false;
        void Complete(string? error)
        {
            if (!completed)
            {
                completed = true;
                onComplete(error);
            }
        }
        try
        {
            consent.Update(request, updateError =>
            {
                if (updateError is not null)
                {
                    Complete(updateError.Message);
                    return;
                }
                if (CanRequestAds)
                {
                    Complete(null);
                    return;
                }
                try
                {
                    consent.LoadAndShowConsentFormIfRequired(formError => Complete(formError?.Message));
                }
                catch (Exception ex)
                {
                    Complete(ex.Message);
                }
            });
        }
        catch (Exception ex)
        {
            Complete(ex.Message);
        }
    }

    /// <summary>Starts the second ad network once; when it is under way or done, goes on to the scene switch.</summary>
    public void InitializeGoogleMobileAds()
    {
        if (_isInitialized.HasValue)
        {
            switchToPluginScene();
            return;
        }
        _isInitialized = false;
        Log.Info("Google Mobile Ads Initializing.");
        var sdk = AdSdks.SecondNetwork;
        if (sdk is null)
        {
            OnInitialized(null);
            return;
        }
        try
        {
            sdk.Initialize(OnInitialized);
        }
        catch (Exception ex)
        {
            Log.Error($"The second ad network cannot start: {ex.Message}");
            OnInitialized(null);
        }
    }

    private void OnInitialized(InitializationStatus? status)
    {
        if (status is null)
        {
            Log.Error("Google Mobile Ads initialization failed.");
            _isInitialized = null;
        }
        else
        {
            foreach (var (adapter, adapterStatus) in status.getAdapterStatusMap())
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Adapter {0} is {1}", adapter, adapterStatus.InitializationState));
            }
            Log.Info("Google Mobile Ads initialization complete.");
            _isInitialized = true;
        }
        switchToPluginScene();
    }

    private void OnGatheringComplete(string? error)
    {
        if (error is not null)
        {
            Log.Error("Failed to gather consent with error: " + error);
        }
        else
        {
            Log.Info("Google Mobile Ads consent updated: " + (ConsentInformation.Service?.ConsentStatus ?? ConsentStatus.Unknown));
        }
        if (CanRequestAds)
        {
            OnConsentSucess.Invoke();
            InitializeGoogleMobileAds();
        }
        else
        {
            OnConsentFail.Invoke();
            switchToPluginScene();
        }
    }

    /// <summary>Opens the next scene in build order; only the first call does anything.</summary>
    public void switchToPluginScene()
    {
        if (hasCalledSceneShift)
        {
            return;
        }
        hasCalledSceneShift = true;
        if (shouldShowAOAOnCMP)
        {
            AppOpenAdManager.Instance.showShowOpenAdOnOpen = true;
            AppOpenAdManager.Instance.LoadAOA();
        }
        if (AdSdks.Mediation is { } mediation)
        {
            // The mediation SDK hears the player's real answer: a declined or failed form is no consent.
            var consented = CanRequestAds;
            try
            {
                mediation.SetHasUserConsent(consented);
                mediation.SetMetaData("do_not_sell", consented ? "false" : "true");
            }
            catch (Exception ex)
            {
                Log.Error($"The ad mediation SDK's consent flags cannot be set: {ex.Message}");
            }
        }
        if (SceneObject.Host is { } host)
        {
            host.Scenes.LoadScene(host.Scenes.Active.BuildIndex + 1);
        }
    }
}
