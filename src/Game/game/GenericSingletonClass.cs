using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>
/// Base of the long-lived managers: created on first use, survives scene changes, and the oldest instance wins.
/// </summary>
public abstract class GenericSingletonClass<T> : Component where T : Component, new()
{
    protected static T? instance;

    /// <summary>The registered instance; found in the loaded scenes or created when there is none.</summary>
    public static T? Instance
    {
        get
        {
            var host = GameHost.Current;
            if (host is null)
            {
                return SingletonLiveness.IsLiveIn(instance, null) ? instance : null;
            }
            if (!SingletonLiveness.IsLiveIn(instance, host))
            {
                instance = host.FindObjectOfType<T>();
                if (instance is null)
                {
                    var obj = host.CreateObject(typeof(T).Name);
                    instance = obj.AddComponent<T>();
                }
            }
            return instance;
        }
    }

    protected override void OnCreate()
    {
        SceneObject.SurviveSceneChanges();
        if (instance is not null && !ReferenceEquals(instance, this) && SingletonLiveness.IsLiveIn(instance, Host))
        {
            Destroy(SceneObject);
            return;
        }
        instance = (T)(Component)this;
    }
}
