using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Flow;

// The launcher keeps the namespace the game's scenes know it by.
#pragma warning disable IDE0130
namespace YarvAdmobOpenAds;
#pragma warning restore IDE0130

/// <summary>Starts the first app-open load once the second network is ready and asks for an ad on every return.</summary>
public sealed class AppOpenAdLauncher : GenericSingletonClass<AppOpenAdLauncher>
{
    public bool showShowOpenAdOnOpen = true;

    protected override void OnEnable() => SceneObject.SurviveSceneChanges();

    protected override void OnStart()
    {
        AppOpenAdManager.Instance.showFirstOpen = showShowOpenAdOnOpen;
        AdmobInitlizationManager.admobSdkInitializationAddition += LoadAd;
    }

    protected override void OnDestroy()
    {
        AdmobInitlizationManager.admobSdkInitializationAddition -= LoadAd;
        base.OnDestroy();
    }

    public void LoadAd() => AppOpenAdManager.Instance.LoadAOA();

    protected override void OnAppPause(bool paused)
    {
        Log.Info("App State changed to : " + (paused ? "True" : "False"));
        if (paused)
        {
            return;
        }
        if (AppOpenAdManager.ConfigResumeApp && !AdConstants.resumeFromAds)
        {
            AppOpenAdManager.Instance.ShowAdIfAvailable();
        }
        AdConstants.resumeFromAds = false;
    }
}
