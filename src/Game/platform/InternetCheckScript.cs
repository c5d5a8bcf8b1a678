using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// Watches network reachability after each level. For now it only records and logs the requests;
/// the dialog, the periodic re-check and the catch-up steps come with the connectivity work.
/// </summary>
public sealed class InternetCheckScript : GenericSingletonClass<InternetCheckScript>
{
    /// <summary>The running periodic check, or none.</summary>
    [NotSerialized] public TaskHandle? timeCoroutine;

    /// <summary>The no-connection dialog.</summary>
    public SceneObject? timeoutMenu;

    /// <summary>How many checks have been asked for in this run.</summary>
    [NotSerialized] public int checkRequests;

    public void CheckInternet()
    {
        checkRequests++;
        Log.Info("Internet check requested");
    }
}
