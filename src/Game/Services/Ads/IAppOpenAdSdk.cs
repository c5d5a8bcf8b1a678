namespace Whiskerfling.Game.Services.Ads;

/// <summary>App-open ads of the second ad network (its start-up is <see cref="ISecondAdNetworkSdk"/>).</summary>
public interface IAppOpenAdSdk
{
    SecondNetworkAdRequest CreateAdRequest();

    /// <summary>Loads an app-open ad; the callback gets the ad, or none and the error message.</summary>
    void LoadAppOpenAd(string adUnitId, SecondNetworkAdRequest request, Action<IAppOpenAd?, string?> completed);
}
