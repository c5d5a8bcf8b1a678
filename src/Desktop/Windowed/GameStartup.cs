using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Services.Consent;
using Whiskerfling.Game.Services.Device;
using Whiskerfling.Platform.Desktop;
using Whiskerfling.Platform.Desktop.Consent;
using Whiskerfling.Platform.Desktop.Devices;

namespace Whiskerfling.Desktop.Windowed;

/// <summary>Builds the game in a host: the first scene (consent), or the game scene at a chosen level.</summary>
public static class GameStartup
{
    /// <summary>The content folder shipped beside the executable.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Builds the game: the consent scene, which leads on to the loading and game scenes, or straight the game scene at
    /// <paramref name="level"/>, leaving the player's won count alone (it changes only by playing). False when there is
    /// no such level (logged; the game scene then starts where the player left off). <paramref name="options"/> configures the desktop's consent and network services.
    /// </summary>
    public static bool Build(GameHost host, string? level, LaunchOptions? options = null, bool interactive = true)
    {
        AddPlatformServices(host, options, interactive);
        var catalogue = DesktopPlatform.Install(host, ContentRoot);
        if (level is null)
        {
            host.Scenes.LoadNow(GameBootstrap.ConsentScene);
            return true;
        }
        var keys = GameBootstrap.LevelKeys(catalogue);
        var index = keys.IndexOf(level);
        var found = index >= 0;
        if (!found)
        {
            host.Log.Error($"There is no level \"{level}\"; the levels are {string.Join(", ", keys)}. Starting where the player left off.");
        }
        else
        {
            host.Prefs.SetInt(PrefsKeys.LevelNumber, index);
        }
        host.Scenes.LoadNow(GameBootstrap.GameScene);
        // The loading screen, skipped here, starts the ad service, so a rewarded video is ready for this level too.
        AdController.instance?.StartAdController();
        return found;
    }

    /// <summary>The desktop's consent service (the form needs a window) and its view of the network.</summary>
    public static void AddPlatformServices(GameHost host, LaunchOptions? options, bool interactive)
    {
        host.Services.Add<IConsentInformation>(new DesktopConsent(host)
        {
            Geography = options?.ConsentGeography,
            GivenAnswer = options?.Consent,
            Interactive = interactive,
        });
        host.Services.Add<IReachability>(new DesktopReachability(options?.Offline ?? false));
    }
}
