namespace Whiskerfling.Engine.Core;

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
