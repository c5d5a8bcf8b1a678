namespace Whiskerfling.Engine;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameHost Host { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Adds a new active root object to this scene.</summary>
    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(name);
        obj.AttachToContainer(this);
        obj.OnHierarchyActiveChanged(false);
        return obj;
    }

    public IEnumerable<SceneObject> AllObjects() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    public override string ToString() => Name;
}

/// <summary>A scene that can be loaded: a name, its build index and what fills it.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>Loads scenes by name or build index, replacing the current one; survivors stay.</summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly List<SceneDefinition> _build = [];
    private SceneDefinition? _pending;

    internal SceneManager(GameHost host)
    {
        _host = host;
        Survivors = new Scene(host, "SurviveSceneChanges", -1);
        Active = new Scene(host, "Untitled", -1);
    }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene Survivors { get; }

    public Scene Active { get; private set; }

    public IReadOnlyList<SceneDefinition> BuildList => _build;

    public IEnumerable<Scene> Loaded => [Active, Survivors];

    /// <summary>Adds a scene to the build list; its index is its position.</summary>
    public void Register(SceneDefinition scene) => _build.Add(scene);

    /// <summary>Asks for a scene by name; the switch happens at the end of the frame.</summary>
    public bool LoadScene(string name)
    {
        var def = _build.FirstOrDefault(s => s.Name == name);
        if (def is null)
        {
            _host.Log.Error($"Scene '{name}' is not in the build list.");
            return false;
        }
        _pending = def;
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count)
        {
            _host.Log.Error($"Scene build index {buildIndex} is out of range.");
            return false;
        }
        _pending = _build[buildIndex];
        return true;
    }

    public int IndexOf(string name) => _build.FindIndex(s => s.Name == name);

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public Scene LoadNow(string name)
    {
        if (!LoadScene(name))
        {
            throw new InvalidOperationException($"Scene '{name}' is not in the build list.");
        }
        SwitchIfPending();
        return Active;
    }

    internal void MarkSurvivor(SceneObject root)
    {
        if (root.Scene == Survivors)
        {
            return;
        }
        root.DetachFromContainer();
        root.AttachToContainer(Survivors);
    }

    internal bool SwitchIfPending()
    {
        if (_pending is null)
        {
            return false;
        }
        var def = _pending;
        _pending = null;
        var old = Active;
        old.IsLoaded = false;
        // OnDestroy may spawn objects into the closing scene; they go with it (a few rounds at most).
        for (var round = 0; old.Roots.Count > 0 && round < 16; round++)
        {
            foreach (var root in old.Roots.ToArray())
            {
                _host.DestroyNow(root);
            }
        }
        Active = new Scene(_host, def.Name, _build.IndexOf(def));
        try
        {
            def.Build(Active);
        }
        catch (Exception ex) when (!_host.RethrowExceptions)
        {
            _host.Log.Error($"Scene '{def.Name}' failed to build: {ex.Message}");
        }
        return true;
    }
}

/// <summary>One listener bound in scene data: an operation of a component with fixed arguments.</summary>
public sealed record BoundListener(Component Target, string Method, object?[] Args)
{
    internal void Invoke(object? extra, bool passExtra)
    {
        var args = passExtra ? [.. Args, extra] : Args;
        var method = Target.GetType().GetMethod(Method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            args.Select(a => a?.GetType() ?? typeof(object)).ToArray());
        method ??= Target.GetType().GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == Method && m.GetParameters().Length == args.Length);
        if (method is null)
        {
            Log.Error($"Event listener: {Target.GetType().Name} has no operation \"{Method}\" taking {args.Length} argument(s).");
            return;
        }
        if (Target.IsDestroyed)
        {
            return;
        }
        try
        {
            method.Invoke(Target, args);
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            Log.Error($"Event listener {Target.GetType().Name}.{Method} threw: {ex.InnerException}");
        }
    }
}

/// <summary>A list of listeners with fixed arguments, raised by code; may be empty.</summary>
public sealed class SceneEvent
{
    private readonly List<Action> _code = [];

    /// <summary>Listeners bound in scene data; remapped when a template is instantiated.</summary>
    public List<BoundListener> Bound { get; } = [];

    public int Count => _code.Count + Bound.Count;

    public void AddListener(Action listener) => _code.Add(listener);

    public void RemoveAllListeners()
    {
        _code.Clear();
        Bound.Clear();
    }

    public void Invoke()
    {
        foreach (var b in Bound.ToArray())
        {
            b.Invoke(null, passExtra: false);
        }
        foreach (var l in _code.ToArray())
        {
            l();
        }
    }
}

/// <summary>A scene-bound event whose listeners receive one argument.</summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> _code = [];

    public List<BoundListener> Bound { get; } = [];

    public int Count => _code.Count + Bound.Count;

    public void AddListener(Action<T> listener) => _code.Add(listener);

    public void RemoveAllListeners()
    {
        _code.Clear();
        Bound.Clear();
    }

    public void Invoke(T arg)
    {
        foreach (var b in Bound.ToArray())
        {
            b.Invoke(arg, passExtra: b.Args.Length == 0);
        }
        foreach (var l in _code.ToArray())
        {
            l(arg);
        }
    }
}
