using System.Collections;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Storage;

namespace Whiskerfling.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The host calls the lifecycle moments below; override the ones needed.
/// Fields that are public or marked <see cref="SerializedAttribute"/> are template data: copied on instantiation
/// and settable from template files.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public GameHost Host => SceneObject.Host ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a loaded scene.");

    private bool _destroyed;

    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            HierarchyChanges.Changed();
        }
    }

    // Lifecycle bookkeeping, owned by LifecycleRunner.
    internal bool Created;
    internal bool Started;
    internal bool Live;
    internal bool PendingDestroy;
    internal long ActivatedFrame = -1;
    internal LifecycleSlots Slots = LifecycleSlots.None;

    /// <summary>Own enabled flag; the moments run only while enabled and the object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (SceneObject is { ActiveInHierarchy: true } && SceneObject.Host is { } host)
            {
                if (value)
                {
                    host.Lifecycle.Activate(this);
                }
                else
                {
                    host.Lifecycle.Deactivate(this);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && SceneObject is { ActiveInHierarchy: true } && !IsDestroyed;

    public string Name => SceneObject?.Name ?? GetType().Name;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    // ---- lifecycle moments ----

    /// <summary>When created (the first time its object is active in a loaded scene).</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Before its first frame.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnContactBegin(Collision collision) { }
    protected internal virtual void OnContactEnd(Collision collision) { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnDestroy() { }

    // ---- conveniences for game code ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public FrameClock Time => Host.Time;
    public GameRandom Random => Host.Random;
    public PointerInput Input => Host.Input;
    public PreferencesStore Prefs => Host.Prefs;

    /// <summary>Starts a timed task owned by this component; it runs to its first wait at once.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Host.Tasks.Start(this, routine);

    /// <summary>Stops a timed task; none does nothing.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Every component's own operation, beside StartTask.")]
    public void StopTask(TaskHandle? handle)
    {
        if (handle is not null)
        {
            TimedTaskScheduler.Stop(handle);
        }
    }

    public void StopAllTasks() => SceneObject.Host?.Tasks.StopAllOf(this);

    /// <summary>Calls the named parameterless operation of this component after a scaled delay.</summary>
    public void Invoke(string methodName, float delay) => Host.DelayedCalls.Schedule(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float firstDelay, float interval) =>
        Host.DelayedCalls.Schedule(this, methodName, firstDelay, interval);

    public void CancelInvoke(string methodName) => SceneObject.Host?.DelayedCalls.Cancel(this, methodName);

    public void CancelInvoke() => SceneObject.Host?.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => SceneObject.Host?.DelayedCalls.IsPending(this, methodName) ?? false;

    public SceneObject Instantiate(SceneObject template, Transform? parent = null) => Host.Instantiate(template, parent);

    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Host.Instantiate(template, position, rotation, parent);

    public static void Destroy(SceneObject? obj)
    {
        if (obj?.Host is { } host)
        {
            host.Destroy(obj);
        }
    }

    public static void Destroy(Component? component)
    {
        if (component?.SceneObject?.Host is { } host)
        {
            host.Destroy(component);
        }
        else if (component?.SceneObject is { } owner)
        {
            owner.RemoveComponentRaw(component);
            component.IsDestroyed = true;
        }
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
