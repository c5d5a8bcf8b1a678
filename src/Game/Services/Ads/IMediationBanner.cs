using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Services.Ads;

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
