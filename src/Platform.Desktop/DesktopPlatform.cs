using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Game.Services.Review;
using Whiskerfling.Platform.Desktop.Ads;
using Whiskerfling.Platform.Desktop.Devices;
using Whiskerfling.Platform.Desktop.Menus;

namespace Whiskerfling.Platform.Desktop;

/// <summary>The desktop game on a host: the game itself, the desktop's menus as content components, and its services.</summary>
public static class DesktopPlatform
{
    /// <summary>
    /// Installs the game on <paramref name="contentRoot"/>, lets content name this project's components, and adds the
    /// desktop services a caller has not given already (haptics, house ads for both ad services, in-app review).
    /// </summary>
    public static AssetCatalogue Install(GameHost host, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(host);
        var catalogue = GameBootstrap.Install(host, contentRoot);
        catalogue.RegisterAssembly(typeof(DesktopPlatform).Assembly);
        if (host.Services.Get<IHaptics>() is null)
        {
            host.Services.Add<IHaptics>(new DesktopHaptics());
        }
        HouseAdNetwork.InstallIfMissing(host);
        if (host.Services.Get<IInAppReviewService>() is null)
        {
            host.Services.Add<IInAppReviewService>(new DesktopInAppReview(host));
        }
        return catalogue;
    }
}
