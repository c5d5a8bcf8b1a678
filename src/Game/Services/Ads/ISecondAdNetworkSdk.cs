namespace Whiskerfling.Game.Services.Ads;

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
