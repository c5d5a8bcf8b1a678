namespace Whiskerfling.Engine.Core;

/// <summary>
/// A host's long-lived managers, one slot per manager type, and its per-host state objects. Managers register
/// themselves as they come up and leave when destroyed; static accessors read the slot of the current host, so two
/// hosts in one process never see each other's managers. A typical accessor is one line:
/// <code>public static FooManager? instance => ManagerRegistry.LiveInCurrent&lt;FooManager&gt;();</code>
/// </summary>
public sealed class ManagerRegistry
{
    private readonly GameHost _host;
    private readonly Dictionary<Type, Component> _managers = [];
    private readonly Dictionary<Type, object> _state = [];

    internal ManagerRegistry(GameHost host)
    {
        _host = host;
    }

    /// <summary>The live manager of type <typeparamref name="T"/> of the current host, or none.</summary>
    public static T? LiveInCurrent<T>() where T : Component => GameHost.Current.Managers.Live<T>();

    /// <summary>The manager in the slot, whether or not it is still alive.</summary>
    public T? Registered<T>() where T : Component =>
        _managers.TryGetValue(typeof(T), out var c) ? (T)c : null;

    /// <summary>The manager in the slot while it counts: alive and in a loaded scene of this host.</summary>
    public T? Live<T>() where T : Component => Registered<T>() is { } m && IsLive(m) ? m : null;

    /// <summary>True when the component is alive and lives in a loaded scene of this host.</summary>
    public bool IsLive(Component? component) =>
        component.IsAlive()
        && component!.SceneObject.Host == _host
        && component.SceneObject.Scene is { IsLoaded: true };

    /// <summary>Puts <paramref name="manager"/> in its slot (the newest wins); the one it replaced, if any, is returned.</summary>
    public T? Register<T>(T manager) where T : Component
    {
        ArgumentNullException.ThrowIfNull(manager);
        var previous = Registered<T>();
        _managers[typeof(T)] = manager;
        return ReferenceEquals(previous, manager) ? null : previous;
    }

    /// <summary>
    /// Puts <paramref name="manager"/> in its slot unless another live manager holds it (the oldest wins);
    /// false when the slot was taken.
    /// </summary>
    public bool RegisterFirst<T>(T manager) where T : Component
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (Live<T>() is { } other && !ReferenceEquals(other, manager))
        {
            return false;
        }
        _managers[typeof(T)] = manager;
        return true;
    }

    /// <summary>Empties the slot if <paramref name="manager"/> holds it.</summary>
    public void Unregister<T>(T manager) where T : Component
    {
        if (_managers.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, manager))
        {
            _managers.Remove(typeof(T));
        }
    }

    /// <summary>
    /// The host's own instance of a state object (tunables, pending requests), made on first use; static properties
    /// of the game read and write their values through it.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (!_state.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            _state[typeof(T)] = s;
        }
        return (T)s;
    }

    /// <summary>The current host's state object of type <typeparamref name="T"/>; a fresh default one when no host runs.</summary>
    public static T CurrentState<T>() where T : class, new() => GameHost.Current.Managers.State<T>();
}
