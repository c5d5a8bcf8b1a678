using System.Numerics;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Input;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.Storage;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Engine.Core;

/// <summary>
/// Owns one running game: scenes, time, the lifecycle of components, timed tasks, delayed calls, physics,
/// input, random numbers, preferences, assets and the log. <see cref="Step"/> runs one frame.
/// </summary>
public sealed class GameHost : IDisposable
{
    // The hosts made current on this thread, most recent last; disposed ones are skipped and dropped.
    [ThreadStatic] private static List<GameHost>? t_madeCurrent;
    private const int MaxRememberedPerThread = 8;

    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private bool _paused;
    private readonly double? _autoSaveSeconds;
    private double _prefsDirtySince = double.NaN;
    private bool _disposed;

    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        Log = options.Log ?? new PlatformLog();
        Pause = new GamePause();
        Time = new FrameClock(Pause);
        var clock = Time;
        Log.FrameSource = () => clock.FrameCount;
        Random = new GameRandom(options.Seed);
        Input = new PointerInput();
        Prefs = options.PreferencesPath is null ? new PreferencesStore(Log) : new PreferencesStore(options.PreferencesPath, Log);
        Lifecycle = new LifecycleRunner(this);
        Tasks = new TimedTaskScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        Dispatcher = new MainThreadDispatcher();
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Managers = new ManagerRegistry(this);
        DrawList = new SceneDrawList();
        UI = new UIState();
        LayerNames = new LayerNames();
        RethrowExceptions = options.RethrowExceptions;
        _autoSaveSeconds = options.PreferencesAutoSaveSeconds;
        MakeCurrent();
    }

    /// <summary>
    /// The host of the running thread: the one most recently made current on it (made or stepped there) and not yet
    /// disposed. A thread that runs no host gets an exception, never some other thread's host: a worker thread is
    /// handed its host, or makes it current with <see cref="MakeCurrent"/>.
    /// </summary>
    public static GameHost Current => CurrentOrNone ?? throw new InvalidOperationException(
        $"No game host runs on thread {Environment.CurrentManagedThreadId}: make one current on it with " +
        "GameHost.MakeCurrent, or hand the host to the code that runs there.");

    /// <summary>The host of the running thread, or none when the thread runs no host.</summary>
    public static GameHost? CurrentOrNone
    {
        get
        {
            var made = t_madeCurrent;
            if (made is not null)
            {
                for (var i = made.Count - 1; i >= 0; i--)
                {
                    if (!made[i]._disposed)
                    {
                        return made[i];
                    }
                    made.RemoveAt(i);
                }
            }
            return null;
        }
    }

    public bool IsDisposed => _disposed;

    public PlatformLog Log { get; }
    public FrameClock Time { get; }

    /// <summary>The pause that menus, dialogs and full-screen ads hold while they cover the game.</summary>
    public GamePause Pause { get; }
    public GameRandom Random { get; }
    public PointerInput Input { get; }
    public PreferencesStore Prefs { get; }
    public LifecycleRunner Lifecycle { get; }
    public TimedTaskScheduler Tasks { get; }
    public DelayedCallScheduler DelayedCalls { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>The long-lived managers and per-host state of the game running on this host.</summary>
    public ManagerRegistry Managers { get; }

    /// <summary>What there is to draw: renderers, emitters, canvases, cameras, lighting.</summary>
    public SceneDrawList DrawList { get; }

    /// <summary>The UI event systems and this frame's pointer decision.</summary>
    public UIState UI { get; }

    /// <summary>The layer name table templates are read with.</summary>
    public LayerNames LayerNames { get; }

    /// <summary>Platform services the game finds by type (window, audio, haptics...).</summary>
    public ServiceRegistry Services { get; } = new();

    public IInputFeed? InputFeed { get; set; }

    /// <summary>Tests set this to see exceptions from components instead of log lines.</summary>
    public bool RethrowExceptions { get; set; }

    public bool IsPaused => _paused;

    public bool QuitRequested { get; private set; }

    /// <summary>Raised after the components have heard of a pause (true) or a resume (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised by <see cref="Shutdown"/> after the preferences are saved: the last moment to keep anything.</summary>
    public event Action? ShuttingDown;

    public Scene ActiveScene => Scenes.Active;

    /// <summary>Makes this the host of the running thread (each frame does).</summary>
    public void MakeCurrent()
    {
        var made = t_madeCurrent ??= [];
        if (made.Count == 0 || made[^1] != this)
        {
            made.Remove(this);
            made.RemoveAll(static h => h._disposed);
            if (made.Count >= MaxRememberedPerThread)
            {
                // Hosts left undisposed are not kept alive by this list for long.
                made.RemoveAt(0);
            }
            made.Add(this);
        }
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Step(float realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MakeCurrent();
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realDeltaSeconds;
        var scaled = realDeltaSeconds * t.EffectiveTimeScale;
        t.FrameDeltaTime = scaled;
        t.DeltaTime = scaled;
        t.RealTime += realDeltaSeconds;
        t.Time += scaled;

        InputFeed?.Feed(Input);
        Dispatcher.Drain(Log, RethrowExceptions);
        Lifecycle.RunStarts();

        t.Accumulator += scaled;
        var steps = 0;
        while (t.Accumulator >= t.FixedDeltaTime - 1e-9 && steps < t.MaxStepsPerFrame)
        {
            t.InPhysicsStep = true;
            t.DeltaTime = t.FixedDeltaTime;
            Lifecycle.Run(LifecycleRunner.PhysicsList, static c => c.OnPhysicsStep(), nameof(Component.OnPhysicsStep));
            Physics.Step(t.FixedDeltaTime);
            Tasks.RunAfterPhysicsStep();
            t.InPhysicsStep = false;
            t.Accumulator -= t.FixedDeltaTime;
            t.PhysicsStepCount++;
            steps++;
        }
        if (steps == t.MaxStepsPerFrame && t.Accumulator > t.FixedDeltaTime)
        {
            t.Accumulator = 0;
        }
        t.DeltaTime = scaled;

        UI.MarkPointer(Input, DrawList);
        Lifecycle.Run(LifecycleRunner.UpdateList, static c => c.OnUpdate(), nameof(Component.OnUpdate));
        Tasks.RunFrame();
        DelayedCalls.Run();
        Lifecycle.Run(LifecycleRunner.LateList, static c => c.OnLateUpdate(), nameof(Component.OnLateUpdate));

        FlushDestroyed();
        if (Scenes.SwitchIfPending())
        {
            FlushDestroyed();
        }
        Lifecycle.Compact();
        AutoSavePreferences();
    }

    private void AutoSavePreferences()
    {
        if (_autoSaveSeconds is not { } interval || !Prefs.IsDirty)
        {
            _prefsDirtySince = double.NaN;
            return;
        }
        if (double.IsNaN(_prefsDirtySince))
        {
            _prefsDirtySince = Time.RealTime;
        }
        if (Time.RealTime - _prefsDirtySince >= interval)
        {
            Prefs.SaveInBackground();
            _prefsDirtySince = double.NaN;
        }
    }

    /// <summary>Raises the app-paused or app-resumed moment; pausing also saves the preferences.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }
        _paused = paused;
        Lifecycle.RunPause(paused);
        if (paused)
        {
            Prefs.SaveInBackground();
        }
        PauseChanged?.Invoke(paused);
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Saves what must survive; call when the game closes.</summary>
    public void Shutdown()
    {
        Prefs.Save();
        ShuttingDown?.Invoke();
    }

    // ---- objects ----

    /// <summary>Creates an empty active object under <paramref name="parent"/> or at the root of the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        Attach(obj, parent);
        return obj;
    }

    /// <summary>Copies a template (or a live object) with its components and places the copy.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        var copy = TemplateCloner.Clone(template);
        Attach(copy, parent);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCloner.Clone(template);
        if (parent is null)
        {
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
        }
        else
        {
            copy.Transform.LocalPosition = parent.InverseTransformPoint(position);
            copy.Transform.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
        }
        Attach(copy, parent);
        return copy;
    }

    /// <summary>Places an object that is not yet in a scene; its components come alive if it is active.</summary>
    public void Attach(SceneObject obj, Transform? parent)
    {
        if (obj.Scene is not null)
        {
            throw new InvalidOperationException($"'{obj.Name}' is already in a scene.");
        }
        if (parent is not null)
        {
            if (parent.SceneObject.Scene is null)
            {
                throw new InvalidOperationException($"Parent '{parent.SceneObject.Name}' is not in a scene.");
            }
            parent.AddChildRaw(obj.Transform);
        }
        else
        {
            obj.AttachToContainer(Scenes.Active);
        }
        obj.OnHierarchyActiveChanged(false);
    }

    /// <summary>Destroys an object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy)
        {
            return;
        }
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component.PendingDestroy)
        {
            return;
        }
        component.PendingDestroy = true;
        _componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys at once (scene unload, release of an instance).</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        var wasActive = obj.ActiveInHierarchy;
        var all = new List<SceneObject>();
        obj.CollectSelfAndDescendants(all);
        obj.SetActiveSelfRaw(false);
        obj.OnHierarchyActiveChanged(wasActive);
        foreach (var o in all)
        {
            using var components = new ListSnapshot<Component>(o.Components);
            for (var i = 0; i < components.Count; i++)
            {
                FinishComponent(components[i]);
            }
            o.IsDestroyed = true;
        }
        obj.DetachFromContainer();
        obj.Transform.RemoveFromParentRaw();
    }

    private void FinishComponent(Component c)
    {
        Lifecycle.Deactivate(c);
        if (c.Created)
        {
            Lifecycle.Call(c, static x => x.OnDestroy(), nameof(Component.OnDestroy));
        }
        Tasks.StopAllOf(c);
        DelayedCalls.Cancel(c, null);
        Physics.OnComponentDestroyed(c);
        c.IsDestroyed = true;
    }

    private void FlushDestroyed()
    {
        // OnDestroy may ask for more destruction of either kind; all of it happens this frame.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            while (_componentDestroyQueue.Count > 0)
            {
                var batch = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in batch)
                {
                    if (!c.IsDestroyed)
                    {
                        FinishComponent(c);
                        c.SceneObject.RemoveComponentRaw(c);
                    }
                }
            }
            while (_destroyQueue.Count > 0)
            {
                var batch = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in batch)
                {
                    DestroyNow(o);
                }
            }
        }
    }

    // ---- finding ----

    public IEnumerable<SceneObject> AllObjects() => Scenes.Loaded.SelectMany(s => s.AllObjects());

    public T? FindObjectOfType<T>() where T : class => FindIn<T>(Scenes.Active) ?? FindIn<T>(Scenes.Survivors);

    // Indexed, not enumerated: looking something up allocates nothing (a search reads, it never changes the roots).
    private static T? FindIn<T>(Scene scene) where T : class
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponentInChildren<T>() is { } c)
            {
                return c;
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag) =>
        AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Tag == tag);

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindAllWithTag(tag, found);
        return found;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the active objects tagged <paramref name="tag"/>, parents before children,
    /// allocating nothing once the list has grown: for lookups made every frame.
    /// </summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        CollectTagged(Scenes.Active, tag, into);
        CollectTagged(Scenes.Survivors, tag, into);
    }

    private static void CollectTagged(Scene scene, string tag, List<SceneObject> into)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectTagged(roots[i].Transform, tag, into);
        }
    }

    // An inactive object's descendants are inactive too, so its branch is skipped whole.
    private static void CollectTagged(Transform t, string tag, List<SceneObject> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (obj.Tag == tag)
        {
            into.Add(obj);
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectTagged(t.GetChild(i), tag, into);
        }
    }

    public SceneObject? Find(string name) =>
        AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Name == name);

    public void Dispose()
    {
        _disposed = true;
        // Nothing of this host's is written after it is gone.
        Prefs.Flush();
        Log.Dispose();
        Physics.Dispose();
        t_madeCurrent?.Remove(this);
    }
}
