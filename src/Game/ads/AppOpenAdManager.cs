using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// App-open ads of the second network. This version keeps the show-at-once switch and logs each load request;
/// loading and showing the ads comes with the advertising work.
/// </summary>
public sealed class AppOpenAdManager
{
    /// <summary>The current host's manager, created on first use.</summary>
    public static AppOpenAdManager Instance => ManagerRegistry.CurrentState<AppOpenAdManager>();

    /// <summary>Show the next loaded ad at once.</summary>
    public bool showShowOpenAdOnOpen = true;

    /// <summary>Load requests received in this run.</summary>
    public int loadRequests;

    public void LoadAOA()
    {
        loadRequests++;
        Log.Info("-------- AppOpenAdManager LoadAOA requested --------");
    }
}
