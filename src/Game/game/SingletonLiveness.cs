using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>Whether a registered manager still counts: alive and part of the running game.</summary>
internal static class SingletonLiveness
{
    /// <summary>
    /// True when the component is alive and lives in a loaded scene of <paramref name="host"/>
    /// (a manager left behind by a game that has shut down does not count).
    /// </summary>
    public static bool IsLiveIn(Component? component, GameHost? host) =>
        component.IsAlive()
        && component!.SceneObject.Host is { } own
        && (host is null || own == host)
        && component.SceneObject.Scene is { IsLoaded: true };

    /// <summary>Passes <paramref name="current"/> on; when there is none, logs the missing-manager error first.</summary>
    public static T? OrLogMissing<T>(T? current) where T : Component
    {
        if (current is null)
        {
            Log.Error($"{typeof(T).Name} instance is null. Make sure the instance is initialized before accessing it.");
        }
        return current;
    }
}
