namespace Whiskerfling.Game.Services.Ads;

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
