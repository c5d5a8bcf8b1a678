using Whiskerfling.Engine;

namespace Whiskerfling.Game;

// The two advertising services the game talks to, as the game sees them. The desktop serves both with its own
// house ads (HouseAdNetwork); every callback is delivered on the main thread except impression records.

/// <summary>Ad formats named when the mediation service starts.</summary>
public enum MediationAdFormat { REWARDED_VIDEO, INTERSTITIAL, BANNER }

/// <summary>Screen positions of a mediation banner.</summary>
public enum MediationBannerPosition { BOTTOM_CENTER, TOP_CENTER }

/// <summary>A banner size in pixels; <see cref="Adaptive"/> sizes follow the width they were made for.</summary>
public readonly record struct MediationBannerSize(int Width, int Height, bool Adaptive)
{
    /// <summary>The standard banner.</summary>
    public static readonly MediationBannerSize Standard = new(320, 50, false);

    /// <summary>A banner as wide as <paramref name="width"/> pixels.</summary>
    public static MediationBannerSize AdaptiveFor(int width) => new(Math.Max(320, width), Math.Max(50, width / 10), true);
}

/// <summary>One paid impression of the mediation service.</summary>
public sealed record ImpressionData(string adFormat, string instanceName, string adNetwork, string adUnit, double? revenue);

/// <summary>The mediation service: start-up, flags, rewarded videos, interstitials, banners and impression records.</summary>
public interface IMediationAdsSdk : IMediationSdkPrivacy
{
    string Version { get; }

    void SetAdQualityAppKey(string appKey);

    /// <summary>Stops game time and sound while a full-screen ad shows.</summary>
    void SetPauseGame(bool pause);

    /// <summary>The same option through the service's older entry point.</summary>
    void SetPauseGameLegacy(bool pause);

    void ValidateIntegration();

    /// <summary>Starts the service; success carries the configuration text, failure the error text.</summary>
    void Init(string appKey, string? userId, IReadOnlyList<MediationAdFormat> formats);

    /// <summary>The service's older start entry point.</summary>
    void InitLegacy(string appKey);

    event Action<string>? InitSucceeded;
    event Action<string>? InitFailed;

    void OnApplicationPause(bool paused);

    /// <summary>Raised for every paid impression, possibly on another thread.</summary>
    event Action<ImpressionData>? ImpressionDataReady;

    IMediationRewardedVideo RewardedVideo { get; }

    IMediationInterstitial CreateInterstitial(string adUnitId);

    IMediationBanner CreateBanner(string adUnitId, MediationBannerSize size, MediationBannerPosition position, string? placement,
        bool displayOnLoad, bool respectSafeArea);
}

/// <summary>Rewarded videos, which the mediation service loads by itself.</summary>
public interface IMediationRewardedVideo
{
    bool IsAvailable { get; }

    void Show();

    event Action? Opened;
    event Action? Closed;

    /// <summary>Raised when a video has become available.</summary>
    event Action? Available;

    event Action<string>? ShowFailed;

    /// <summary>The video has earned its reward; carries the placement name.</summary>
    event Action<string>? Rewarded;

    event Action? Clicked;
}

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

/// <summary>One banner view; events carry the ad information as text.</summary>
public interface IMediationBanner
{
    string AdUnitId { get; }

    MediationBannerSize Size { get; }

    void Load();

    void Show();

    void Hide();

    /// <summary>Where the banner is drawn, in window pixels (origin bottom-left), while it is on screen.</summary>
    Rect? ScreenRect { get; }

    event Action<string>? Loaded;
    event Action<string>? LoadFailed;
    event Action<string>? Displayed;
    event Action<string>? DisplayFailed;
    event Action<string>? Clicked;
    event Action<string>? Collapsed;
    event Action<string>? LeftApplication;
    event Action<string>? Expanded;
}

/// <summary>A request for the second network's ads.</summary>
public sealed class SecondNetworkAdRequest;

/// <summary>How exact a paid value is.</summary>
public enum AdValuePrecision { UNKNOWN, ESTIMATED, PUBLISHER_PROVIDED, PRECISE }

/// <summary>A paid event's value: an amount in millionths of the currency unit.</summary>
public sealed record AdValue(long Value, string? CurrencyCode, AdValuePrecision Precision);

/// <summary>Who served a second-network ad.</summary>
public sealed record AdResponseInfo(string? MediationAdapterClassName, string? LoadedAdSourceInstanceName);

/// <summary>One loaded app-open ad of the second network.</summary>
public interface IAppOpenAd
{
    void Show();

    AdResponseInfo GetResponseInfo();

    event Action? FullScreenContentClosed;
    event Action<string>? FullScreenContentFailed;
    event Action? FullScreenContentOpened;
    event Action? ImpressionRecorded;
    event Action<AdValue>? Paid;
}

/// <summary>App-open ads of the second ad network (its start-up is <see cref="ISecondAdNetworkSdk"/>).</summary>
public interface IAppOpenAdSdk
{
    SecondNetworkAdRequest CreateAdRequest();

    /// <summary>Loads an app-open ad; the callback gets the ad, or none and the error message.</summary>
    void LoadAppOpenAd(string adUnitId, SecondNetworkAdRequest request, Action<IAppOpenAd?, string?> completed);
}
