using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Ads;

namespace Whiskerfling.Game.Flow;

/// <summary>The loading screen: waits <see cref="delay"/> seconds of game time, then opens <see cref="sceneName"/>.</summary>
public sealed class LoadSceneManager : Component
{
    public float delay = 3f;
    public string sceneName = "MainMenu";

    protected override void OnStart() => Invoke(nameof(LoadScene), delay);

    public void LoadScene()
    {
        // From the main menu on, an app-open ad that finishes loading waits for a return to the foreground.
        AppOpenAdManager.Instance.showShowOpenAdOnOpen = false;
        Host.Scenes.LoadScene(sceneName);
    }
}
