/*
 * Holds the root objects of one scene; deeper objects are reached through their roots, and
 * SceneObject calls AddRoot and RemoveRoot while attaching and detaching, which keeps its own
 * scene field in step with this list.
 */
namespace Whiskerfling.Engine.Core;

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
        // Attaching only records the scene; this call then makes the object active in the
        // hierarchy.
        obj.OnHierarchyActiveChanged(false);
        return obj;
    }

    /// <summary>
    /// Roots are copied at the call, so the list may change during the walk.
    /// </summary>
    public IEnumerable<SceneObject> AllObjects() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    public override string ToString() => Name;
}
