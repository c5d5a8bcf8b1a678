using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Prompts;

/// <summary>Puts the rating dialog on screen: the portrait template on an upright window, the landscape one otherwise.</summary>
public static class RateDialogs
{
    public const string Portrait = "PotraitNativeAndroidRateDialogMenu";
    public const string Landscape = "NativeAndroidRateDialogMenu";

    /// <summary>The template for a window of this size.</summary>
    public static string TemplateFor(System.Numerics.Vector2 screen) => screen.Y > screen.X ? Portrait : Landscape;

    /// <summary>Creates the rating dialog for the current window; none (logged) when it cannot be loaded.</summary>
    public static SceneObject? Show(GameHost host)
    {
        var name = TemplateFor(host.Input.ScreenSize);
        var template = host.Services.Get<AssetCatalogue>()?.LoadResource<SceneObject>(name);
        if (template is null)
        {
            host.Log.Error($"The rating dialog \"{name}\" cannot be loaded.");
            return null;
        }
        return host.Instantiate(template);
    }
}
