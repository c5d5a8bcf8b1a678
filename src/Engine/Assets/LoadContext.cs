using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// The state of one load through the catalogue: the files read ahead of it, the templates being built (to catch a
/// template that contains itself, and chains nested too deep) and the ones built so far (forgotten again if the load
/// fails). Builders get the templates, resources and type names a file names from here.
/// </summary>
/// <remarks>
/// A template placed inside another is copied from its prototype, which is built (and cached) the first time it is
/// placed: a session that places the same templates in level after level builds each of them once.
/// </remarks>
internal sealed class LoadContext
{
    /// <summary>How many templates may be placed one inside another.</summary>
    public const int MaxTemplateNesting = 32;

    /// <summary>How deep an object may sit below the root of the tree being loaded.</summary>
    public const int MaxObjectDepth = 256;

    private readonly AssetCatalogue _catalogue;
    private readonly Dictionary<string, SceneObject> _binding = new(StringComparer.Ordinal);
    private readonly List<string> _chain = [];
    private readonly List<string> _built = [];
    private readonly List<string> _read = [];
    private readonly List<(string, object, TemplateDocument)> _resourcesBuilt = [];

    public LoadContext(AssetCatalogue catalogue, AssetCatalogue.Prefetch? prefetch)
    {
        _catalogue = catalogue;
        Prefetch = prefetch;
    }

    /// <summary>Files read and parsed off the main thread for this load, if any.</summary>
    public AssetCatalogue.Prefetch? Prefetch { get; set; }

    /// <summary>Keys of the templates this load built and cached.</summary>
    public IReadOnlyList<string> Built => _built;

    /// <summary>Keys of the template files this load read and kept.</summary>
    public IReadOnlyList<string> Read => _read;

    /// <summary>Whether this load used a template read from a file of its own, so what it built is not shared.</summary>
    public bool UsesOwnFiles { get; private set; }

    /// <summary>Resources this load built from their files, with the file each came from.</summary>
    public IReadOnlyList<(string Name, object Resource, TemplateDocument From)> ResourcesBuilt => _resourcesBuilt;

    public TypeDirectory Types => _catalogue.Types;

    /// <summary>The layer names of the catalogue's host, which layer names in files are read with.</summary>
    public LayerNames LayerNames => _catalogue.Host.LayerNames;

    /// <summary>Depth, in the tree being loaded, of the root of the template now being built.</summary>
    public int BaseDepth { get; private set; }

    /// <summary>The prototype of a template: cached, or built now and cached.</summary>
    public SceneObject Prototype(string key)
    {
        UsesOwnFiles |= _catalogue.HasOwnFile(key);
        if (_catalogue.CachedPrototype(key) is { } cached)
        {
            return cached;
        }
        var outerDepth = BaseDepth;
        BaseDepth = 0;
        SceneObject root;
        try
        {
            root = Build(key);
        }
        finally
        {
            BaseDepth = outerDepth;
        }
        _catalogue.CachePrototype(key, root);
        _built.Add(key);
        return root;
    }

    /// <summary>A template built from a document of its own, kept under no key.</summary>
    public SceneObject BuildDetached(TemplateDocument doc)
    {
        var outerDepth = BaseDepth;
        BaseDepth = 0;
        try
        {
            return Build(doc.Key, doc);
        }
        finally
        {
            BaseDepth = outerDepth;
        }
    }

    /// <summary>
    /// A template placed as an object of another tree at <paramref name="depth"/> below the loaded root: a copy of its
    /// prototype, built and cached first when there is none.
    /// </summary>
    public SceneObject Embed(string key, int depth)
    {
        AssetCatalogue.CheckKey(key);
        UsesOwnFiles |= _catalogue.HasOwnFile(key);
        if (_chain.Contains(key))
        {
            throw Nesting(key, $"template \"{key}\" contains itself ({Chain(key)})");
        }
        if (_chain.Count >= MaxTemplateNesting)
        {
            throw Nesting(key, $"templates are nested more than {MaxTemplateNesting} deep ({Chain(key)})");
        }
        if (_catalogue.CachedPrototype(key) is { } cached)
        {
            var height = Height(cached.Transform);
            if (depth + height > MaxObjectDepth)
            {
                throw Nesting(key, $"objects are nested more than {MaxObjectDepth} deep: template \"{key}\" is {height + 1} objects deep here");
            }
            return TemplateCloner.Clone(cached);
        }
        var outerDepth = BaseDepth;
        BaseDepth = depth;
        SceneObject built;
        try
        {
            built = Build(key);
        }
        finally
        {
            BaseDepth = outerDepth;
        }
        // Built where it is placed (so its checks read as they would there), then kept as the template's prototype
        // and placed as a copy: the next tree that places it, such as the next level, copies instead of building.
        _catalogue.CachePrototype(key, built);
        _built.Add(key);
        return TemplateCloner.Clone(built);
    }

    /// <summary>A template held in a field: one whose fields are being set is fine (its root stands for it).</summary>
    public SceneObject TemplateForReference(string key)
    {
        AssetCatalogue.CheckKey(key);
        if (_binding.TryGetValue(key, out var root))
        {
            return root;
        }
        if (_chain.Contains(key))
        {
            throw new AssetLoadException(key, $"template \"{key}\" is referred to by a template placed inside it ({Chain(key)})");
        }
        return Prototype(key);
    }

    /// <summary>Why a field that makes copies of a template may not hold <paramref name="key"/>, or null.</summary>
    public string? CopyProblem(string key) =>
        _chain.Contains(key) ? $"copies of template \"{key}\" would be made inside itself, without end ({Chain(key)})" : null;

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
        _resourcesBuilt.Add((name, value, doc));
        return value;
    }

    /// <summary>The parsed file of a template: kept from an earlier load, read ahead for this one, or read now.</summary>
    private TemplateDocument Document(string key)
    {
        if (_catalogue.KeptDocument(key) is { } kept)
        {
            return kept;
        }
        var doc = Prefetch?.Template(key) ?? _catalogue.ReadTemplate(key);
        _catalogue.KeepDocument(doc);
        _read.Add(key);
        return doc;
    }

    private SceneObject Build(string key, TemplateDocument? given = null)
    {
        var doc = given ?? Document(key);
        var builder = new TemplateBuilder(this, doc);
        _chain.Add(key);
        try
        {
            var root = builder.BuildTree();
            _binding[key] = root;
            try
            {
                builder.BindFields();
            }
            finally
            {
                _binding.Remove(key);
            }
            return root;
        }
        finally
        {
            _chain.RemoveAt(_chain.Count - 1);
        }
    }

    /// <summary>"A > B > A", shortened in the middle when long.</summary>
    private string Chain(string last)
    {
        var keys = _chain.Append(last).ToList();
        if (keys.Count > 8)
        {
            keys = [.. keys.Take(3), "...", .. keys.TakeLast(3)];
        }
        return string.Join(" > ", keys);
    }

    private static AssetLoadException Nesting(string key, string problem) => new(key, problem) { Nesting = true };

    /// <summary>Levels of objects below <paramref name="t"/> (0 for a leaf), without recursion.</summary>
    private static int Height(Transform t)
    {
        var height = 0;
        var stack = new Stack<(Transform, int)>();
        stack.Push((t, 0));
        while (stack.Count > 0)
        {
            var (at, d) = stack.Pop();
            height = Math.Max(height, d);
            foreach (var child in at.Children)
            {
                stack.Push((child, d + 1));
            }
        }
        return height;
    }
}
