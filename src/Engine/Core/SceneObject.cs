namespace Whiskerfling.Engine.Core;

/// <summary>A node of the scene: a name, tag, layer, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result for the whole ancestor chain, written only by SetHierarchyActive; children
    /// read their parent's copy, so parents must be updated first.
    /// </summary>
    private bool _activeInHierarchy;
    /// <summary>
    /// Read only on a root; a child finds its scene through Transform.Root, so moving a root
    /// between scenes needs no update below it.
    /// </summary>
    private Scene? _scene;
    private int _layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and drawing layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }
            // Setting the same layer again raises no event; on a real change the field is stored
            // first, so listeners read the new value.
            if (_layer == value)
            {
                return;
            }
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (the physics layer listens).</summary>
    internal event Action<SceneObject>? LayerChanged;

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True while this object and all its ancestors are active and it lives in a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set by <see cref="GameHost.Destroy(SceneObject)"/>; the object goes at the end of the frame.</summary>
    internal bool PendingDestroy { get; set; }

    /// <summary>The loaded scene this object lives in, or none for a template.</summary>
    public Scene? Scene => Transform.Parent is null ? _scene : Transform.Root.SceneObject._scene;

    public GameHost? Host => Scene?.Host;

    public ListView<Component> Components => new(_components);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        var was = _activeInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// The type needs a public parameterless constructor and must derive from Component, otherwise
    /// creation or the cast throws.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent((Component)(Activator.CreateInstance(type)
        ?? throw new InvalidOperationException($"Cannot create {type.Name}.")));

    internal Component AddComponent(Component component)
    {
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }
        component.Attach(this);
        _components.Add(component);
        HierarchyChanges.Changed();
        // On an inactive object the component just waits in the list, and SetHierarchyActive
        // activates it later. Being active implies having a scene, which is why Host is taken as
        // non-null here.
        if (_activeInHierarchy)
        {
            Host!.Lifecycle.Activate(component);
        }
        return component;
    }

    /// <summary>
    /// Only unlists the component; no Deactivate call is made from here.
    /// </summary>
    internal void RemoveComponentRaw(Component component)
    {
        _components.Remove(component);
        HierarchyChanges.Changed();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // Null when the method returns false, despite the non-nullable type, so callers must check
        // the result first.
        component = c!;
        return c is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>This object first, then its descendants depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tests the object's own flag, not the hierarchy: a search started below an inactive
        // ancestor still finds components, while an inactive object met on the way down hides its
        // whole subtree.
        if (!includeInactive && !_activeSelf)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var c = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>This object and every descendant, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // The snapshot is taken when the caller asks for the next item, so children added while
        // this object was being handled are included, and later changes to the child list do not
        // break the loop.
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var d in child.SceneObject.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    /// <summary>Adds this object and its descendants to <paramref name="into"/>, parents before children, in the order of <see cref="SelfAndDescendants"/>.</summary>
    internal void CollectSelfAndDescendants(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectSelfAndDescendants(into);
        }
    }

    /// <summary>Keeps this root object alive when another scene is loaded.</summary>
    public void SurviveSceneChanges()
    {
        var host = Host ?? throw new InvalidOperationException("Only a live object can survive scene changes.");
        // The whole tree moves, even when this is called on a child, because only roots are listed
        // in a scene.
        host.Scenes.MarkSurvivor(Transform.Root.SceneObject);
    }

    public override string ToString() => Name;

    internal void DetachFromContainer()
    {
        if (Transform.Parent is null && _scene is not null)
        {
            _scene.RemoveRoot(this);
            _scene = null;
        }
    }

    /// <summary>
    /// Does not leave a previous scene or refresh active flags: call DetachFromContainer first when
    /// moving, and OnHierarchyActiveChanged afterwards when the active state may differ.
    /// </summary>
    internal void AttachToContainer(Scene? scene)
    {
        if (Transform.Parent is null && scene is not null)
        {
            _scene = scene;
            scene.AddRoot(this);
        }
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and raises enable / disable moments.</summary>
    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var parentActive = Transform.Parent is null ? Scene is not null : Transform.Parent.SceneObject._activeInHierarchy;
        var now = parentActive && _activeSelf && !IsDestroyed;
        if (now == wasActive && now == _activeInHierarchy)
        {
            // Children may still differ (for example after a re-parent between scenes).
            using var children = new ListSnapshot<Transform>(Transform.Children);
            for (var i = 0; i < children.Count; i++)
            {
                var co = children[i].SceneObject;
                co.OnHierarchyActiveChanged(co._activeInHierarchy);
            }
            return;
        }
        SetHierarchyActive(now);
    }

    private void SetHierarchyActive(bool now)
    {
        if (_activeInHierarchy == now)
        {
            return;
        }
        _activeInHierarchy = now;
        var host = Scene?.Host;
        using (var components = new ListSnapshot<Component>(Components))
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (now)
                {
                    host?.Lifecycle.Activate(components[i]);
                }
                else
                {
                    host?.Lifecycle.Deactivate(components[i]);
                }
            }
        }
        if (!now)
        {
            host?.Tasks.StopAllOf(this);
        }
        using var children = new ListSnapshot<Transform>(Transform.Children);
        for (var i = 0; i < children.Count; i++)
        {
            // A component may have switched this object off again (a pop-up hiding itself in OnEnable).
            var co = children[i].SceneObject;
            co.SetHierarchyActive(_activeInHierarchy && co._activeSelf && !co.IsDestroyed);
        }
        if (_activeInHierarchy == now)
        {
            ActiveChanged?.Invoke(this, now);
        }
    }

    /// <summary>Raised after active-in-hierarchy changes.</summary>
    internal event Action<SceneObject, bool>? ActiveChanged;

    /// <summary>Sets the flag without moments; used while building templates.</summary>
    internal void SetActiveSelfRaw(bool active) => _activeSelf = active;

    /// <summary>
    /// Skips activation and the ownership check, which suits a copy being built outside a scene;
    /// its components are activated once the tree joins a scene and its flags are recomputed.
    /// </summary>
    internal void AddComponentRaw(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        HierarchyChanges.Changed();
    }
}
