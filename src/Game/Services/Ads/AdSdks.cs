using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Services.Ads;

/// <summary>Reaches the host's ad SDKs; a missing one is absent.</summary>
public static class AdSdks
{
    public static ISecondAdNetworkSdk? SecondNetwork => GameHost.Current.Services.Get<ISecondAdNetworkSdk>();

    public static IMediationSdkPrivacy? Mediation => GameHost.Current.Services.Get<IMediationSdkPrivacy>();

    /// <summary>The second network's app-open ads.</summary>
    public static IAppOpenAdSdk? AppOpen => GameHost.Current.Services.Get<IAppOpenAdSdk>();
}
