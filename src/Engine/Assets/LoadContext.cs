namespace Whiskerfling.Engine;

/// <summary>
/// The state of one load through the catalogue: the files read ahead of it, the templates being built (to catch a
/// template that contains itself) and the ones built so far (forgotten again if the load fails). Builders get the
/// templates, resources and type names a file names from here.
/// </summary>
internal sealed class LoadContext
{
    private readonly AssetCatalogue _catalogue;
    private readonly Dictionary<string, SceneObject> _building = new(StringComparer.Ordinal);
    private readonly HashSet<string> _inProgress = new(StringComparer.Ordinal);
    private readonly List<string> _built = [];

    public LoadContext(AssetCatalogue catalogue, AssetCatalogue.Prefetch? prefetch)
    {
        _catalogue = catalogue;
        Prefetch = prefetch;
    }

    /// <summary>Files read and parsed off the main thread for this load, if any.</summary>
    public AssetCatalogue.Prefetch? Prefetch { get; set; }

    /// <summary>Keys of the templates this load built and cached.</summary>
    public IReadOnlyList<string> Built => _built;

    public TypeDirectory Types => _catalogue.Types;

    /// <summary>The layer names of the catalogue's host, which layer names in files are read with.</summary>
    public LayerNames LayerNames => _catalogue.Host.LayerNames;

    /// <summary>The prototype of a template: cached, or built now.</summary>
    public SceneObject Prototype(string key)
    {
        if (_catalogue.CachedPrototype(key) is { } cached)
        {
            return cached;
        }
        var doc = Prefetch?.Template(key) ?? _catalogue.ReadTemplate(key);
        var builder = new TemplateBuilder(this, doc);
        _inProgress.Add(key);
        SceneObject root;
        try
        {
            root = builder.BuildTree();
            _building[key] = root;
            builder.BindFields();
        }
        finally
        {
            _inProgress.Remove(key);
            _building.Remove(key);
        }
        _catalogue.CachePrototype(key, root);
        _built.Add(key);
        return root;
    }

    /// <summary>A template placed as an object of another tree: it must be complete.</summary>
    public SceneObject TemplateForEmbedding(string key)
    {
        AssetCatalogue.CheckKey(key);
        if (_inProgress.Contains(key))
        {
            throw new AssetLoadException(key, $"template \"{key}\" contains itself");
        }
        return Prototype(key);
    }

    /// <summary>A template held in a field: one still being built is fine (its root stands for it).</summary>
    public SceneObject TemplateForReference(string key)
    {
        AssetCatalogue.CheckKey(key);
        if (_building.TryGetValue(key, out var root))
        {
            return root;
        }
        if (_inProgress.Contains(key))
        {
            throw new AssetLoadException(key, $"template \"{key}\" is referred to by a template placed inside it");
        }
        return Prototype(key);
    }

    /// <summary>A resource by name: registered, cached, built from its file, or (for scene objects) a template.</summary>
    public object Resource(Type type, string name)
    {
        AssetCatalogue.CheckKey(name);
        if (_catalogue.KnownResource(name) is { } known)
        {
            return type.IsInstanceOfType(known)
                ? known
                : throw new AssetLoadException(name, $"the resource \"{name}\" is a {known.GetType().Name}, not a {type.Name}");
        }
        var full = _catalogue.ResourcePath(name);
        if (!File.Exists(full))
        {
            if (type == typeof(SceneObject))
            {
                return TemplateForReference(name);
            }
            throw new AssetLoadException(name, $"no resource \"{name}\" registered or in {AssetCatalogue.ResourceFolder}/");
        }
        var doc = Prefetch?.Resource(name) ?? AssetCatalogue.ReadDocument(name, full, AssetCatalogue.ResourceFile(name));
        var value = new TemplateBuilder(this, doc).BuildResource(type);
        _catalogue.CacheResource(name, value);
        return value;
    }
}
