namespace Whiskerfling.Game.Services.Ads;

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
