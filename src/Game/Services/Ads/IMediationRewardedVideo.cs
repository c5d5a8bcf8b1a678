namespace Whiskerfling.Game.Services.Ads;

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
