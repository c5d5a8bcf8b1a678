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
}

/// <summary>
/// The second ad network on a desktop: it serves house ads only, so its one adapter is ready as soon as it is asked
/// to start; the callback runs on the main thread in the next frame, as a real SDK's would.
/// </summary>
public sealed class DesktopSecondAdNetwork : ISecondAdNetworkSdk
{
    public const string AdapterName = "HouseAds";

    public bool PauseOnBackground { get; private set; }

    public bool RaiseAdEventsOnMainThread { get; set; }

    public RequestConfiguration Configuration { get; private set; } = new();

    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action<InitializationStatus?> onComplete)
    {
        var status = new InitializationStatus(new Dictionary<string, AdapterStatus>
        {
            [AdapterName] = new(AdapterState.Ready, "house ads"),
        });
        if (GameHost.Current is { } host)
        {
            host.Dispatcher.Post(() => onComplete(status));
        }
        else
        {
            onComplete(status);
        }
    }
}
