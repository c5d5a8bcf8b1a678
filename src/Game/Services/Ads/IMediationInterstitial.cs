/*
 * Load and Show return nothing, so their outcomes reach the caller through the events, while
 * IsReady can be polled before showing.
 */
namespace Whiskerfling.Game.Services.Ads;

/// <summary>One interstitial for one ad unit.</summary>
public interface IMediationInterstitial
{
    string AdUnitId { get; }

    void Load();

    bool IsReady();

    void Show();

    event Action? Loaded;
    event Action<string>? LoadFailed;
    event Action? Displayed;
    event Action<string>? DisplayFailed;
    event Action<string>? Clicked;
    event Action? Closed;
    event Action<string>? InfoChanged;
}
