using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// Base of the long-lived managers: created on first use, survives scene changes, and the oldest instance wins.
/// </summary>
public abstract class GenericSingletonClass<T> : Component where T : Component, new()
{
    /// <summary>The current host's registered instance, alive or not.</summary>
    protected static T? instance => GameHost.Current.Managers.Registered<T>();

    /// <summary>The registered instance; found in the loaded scenes or created when there is none.</summary>
    public static T? Instance
    {
        get
        {
            var host = GameHost.Current;
            if (host.Managers.Live<T>() is { } live)
            {
                return live;
            }
            var found = host.FindObjectOfType<T>() ?? host.CreateObject(typeof(T).Name).AddComponent<T>();
            host.Managers.Register(found);
            return found;
        }
    }

    protected override void OnCreate()
    {
        SceneObject.SurviveSceneChanges();
        if (!Host.Managers.RegisterFirst((T)(Component)this))
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroy() => SceneObject.Host?.Managers.Unregister((T)(Component)this);
}
