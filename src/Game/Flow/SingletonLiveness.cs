using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Game.Flow;

/// <summary>The checked form of a manager accessor: logs when the manager is missing.</summary>
internal static class SingletonLiveness
{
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
