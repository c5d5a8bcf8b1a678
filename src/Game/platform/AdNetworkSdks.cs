using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>Whether one adapter of the second ad network has started.</summary>
public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}

/// <summary>The state of one adapter after initialisation.</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description = "");

/// <summary>What the second ad network reports when its initialisation ends: each adapter by name.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    public IReadOnlyDictionary<string, AdapterStatus> getAdapterStatusMap() => adapters;
}

/// <summary>The request configuration of the second ad network.</summary>
public sealed class RequestConfiguration
{
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}

/// <summary>The second ad network's SDK, as far as start-up uses it.</summary>
public interface ISecondAdNetworkSdk
{
    /// <summary>Pauses the app while an ad shows (iOS only).</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    /// <summary>Raises the SDK's ad events on the game's main thread.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Starts the SDK; the callback gets the status, or none when the start failed.</summary>
    void Initialize(Action<InitializationStatus?> onComplete);
}

/// <summary>The consent and meta-data flags of the ad mediation SDK.</summary>
public interface IMediationSdkPrivacy
{
    void SetHasUserConsent(bool consent);

    void SetMetaData(string key, string value);
}

/// <summary>Reaches the host's ad SDKs; a missing one is absent.</summary>
public static class AdSdks
{
    public static ISecondAdNetworkSdk? SecondNetwork => GameHost.Current?.Services.Get<ISecondAdNetworkSdk>();

    public static IMediationSdkPrivacy? Mediation => GameHost.Current?.Services.Get<IMediationSdkPrivacy>();

    /// <summary>The second network's app-open ads.</summary>
    public static IAppOpenAdSdk? AppOpen => GameHost.Current?.Services.Get<IAppOpenAdSdk>();
}
