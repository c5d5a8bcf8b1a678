using System.Collections.Concurrent;
using System.Reflection;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Storage;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// Templates and resources by key. Template files are <c>&lt;key&gt;.json</c> in content/levels, content/templates or
/// content/scenes; resource files are <c>&lt;name&gt;.json</c> in content/resources. Keys are bare names, never paths.
/// Parsed templates are kept as prototypes (object trees in no scene); instances are deep copies.
/// Nothing here throws into the game loop: failures are logged on the host log and reported.
/// </summary>
public sealed class AssetCatalogue
{
    /// <summary>The folders holding template files, under the content root.</summary>
    public static readonly IReadOnlyList<string> TemplateFolders = ["levels", "templates", "scenes"];

    public const string ResourceFolder = "resources";

    /// <summary>The most a level, template, scene or resource file may hold.</summary>
    public const long MaxFileBytes = 4 << 20;

    private readonly ConcurrentDictionary<string, SceneObject> _prototypes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TemplateDocument> _documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _resources = new(StringComparer.Ordinal);
    private readonly HashSet<SceneObject> _instances = [];
    private readonly ConcurrentDictionary<string, string> _templateFiles = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TemplateDocument> _supplied = new(StringComparer.Ordinal);
    private LoadContext? _load;
    private SharedContent? _shared;
    private ContentGeneration? _generation;
    private int _pending;
    private int _onWorker;

    public AssetCatalogue(string contentRoot, GameHost host)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Host = host;
        Types.Add(typeof(AssetCatalogue).Assembly);
        host.Services.Add(this);
    }

    /// <summary>Full path of the content folder.</summary>
    public string ContentRoot { get; }

    public GameHost Host { get; }

    internal TypeDirectory Types { get; } = new();

    /// <summary>Asynchronous instantiations asked for whose completion handler has not run yet.</summary>
    public int PendingLoads => Volatile.Read(ref _pending);

    /// <summary>Asynchronous instantiations still being read on a worker thread (their result not yet posted to the main thread).</summary>
    public int LoadsOnWorker => Volatile.Read(ref _onWorker);

    /// <summary>Live instances made by <see cref="InstantiateAsync"/> and not yet released.</summary>
    public IReadOnlyCollection<SceneObject> Instances
    {
        get
        {
            _instances.RemoveWhere(o => o.IsDestroyed);
            return [.. _instances];
        }
    }

    /// <summary>Makes the component and data types of an assembly known by their simple names.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        Types.Add(assembly);
        _generation = null;
    }

    /// <summary>
    /// Takes parsed templates, prototypes and resources from <paramref name="shared"/> (and adds what this catalogue
    /// builds to it), when this catalogue is set up like the others sharing it; otherwise it keeps to its own cache.
    /// Call it once the assemblies and code-made resources are registered.
    /// </summary>
    public void ShareContent(SharedContent shared)
    {
        ArgumentNullException.ThrowIfNull(shared);
        if (!string.Equals(shared.ContentRoot, SharedContent.Normalized(ContentRoot), StringComparison.Ordinal))
        {
            throw new ArgumentException($"The shared content is of {shared.ContentRoot}, not of this catalogue's {ContentRoot}.", nameof(shared));
        }
        _shared = shared;
        _generation = null;
    }

    /// <summary>Whether loads take from shared content (set up like the others sharing it, see <see cref="ShareContent"/>).</summary>
    public bool SharesContent => Generation is not null;

    /// <summary>Adds a resource made in code; it wins over a resource file of the same name.</summary>
    public void RegisterResource(string name, object resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (KeyProblem(name) is { } problem)
        {
            throw new ArgumentException(problem, nameof(name));
        }
        _registered[name] = resource;
        _generation = null;
    }

    /// <summary>
    /// Reads the template <paramref name="key"/> from <paramref name="path"/> instead of the content folders (a level
    /// being made outside them). What is built from it stays in this catalogue: it is never shared.
    /// </summary>
    public void UseTemplateFile(string key, string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (KeyProblem(key) is { } problem)
        {
            throw new ArgumentException(problem, nameof(key));
        }
        _templateFiles[key] = Path.GetFullPath(path);
        ForgetBuilt(key);
    }

    // Forgets the parsed file and the prototype of a key whose source has changed.
    private void ForgetBuilt(string key)
    {
        _prototypes.TryRemove(key, out _);
        _documents.TryRemove(key, out _);
    }

    /// <summary>Whether the template of a key is read from a file of its own (<see cref="UseTemplateFile"/>) or given as text (<see cref="SupplyTemplate"/>).</summary>
    internal bool HasOwnFile(string key) => _templateFiles.ContainsKey(key) || _supplied.ContainsKey(key);

    // Shared content answers for every key but those read from files of their own.
    private ContentGeneration? SharedFor(string key, ContentGeneration? generation) => HasOwnFile(key) ? null : generation;

    /// <summary>Every template key present in the template folders, sorted.</summary>
    public IReadOnlyList<string> Keys()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in TemplateFolders)
        {
            var dir = Path.Combine(ContentRoot, folder);
            if (Directory.Exists(dir))
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*.json"))
                {
                    var key = Path.GetFileNameWithoutExtension(f);
                    if (KeyProblem(key) is null)
                    {
                        keys.Add(key);
                    }
                }
            }
        }
        return [.. keys];
    }

    /// <summary>The type called <paramref name="name"/> in the registered assemblies that is a <paramref name="kind"/>, or null.</summary>
    public Type? FindType(string name, Type kind) => Types.Resolve(name ?? "", kind, concrete: false, out _);

    /// <summary>
    /// Forgets parsed prototypes and file resources (not registered ones); the next load reads the files again, or
    /// with shared content, takes what it holds of files unchanged since they were read.
    /// </summary>
    public void ClearCache()
    {
        _prototypes.Clear();
        _documents.Clear();
        _resources.Clear();
        _generation = null;
    }

    /// <summary>The shared state this catalogue takes from, found on the first load after a change of set-up; null when not sharing.</summary>
    private ContentGeneration? Generation
    {
        get
        {
            if (_generation is null && _shared is not null)
            {
                var layers = Host.LayerNames;
                var setup = new ContentSetup(
                    [.. Types.Assemblies],
                    [.. _registered.OrderBy(r => r.Key, StringComparer.Ordinal)],
                    [.. Enumerable.Range(0, 32).Select(layers.LayerToName)]);
                _generation = _shared.Attach(setup);
                if (_generation is null)
                {
                    _shared = null;
                }
            }
            return _generation;
        }
    }

    // ---- instances ----

    /// <summary>
    /// Loads the template <paramref name="key"/> without blocking the frame (the file is read and parsed on a worker
    /// thread) and makes an instance as a child of <paramref name="parent"/> (in its local space) or at the root of the
    /// active scene. <paramref name="onComplete"/> runs exactly once, on the main thread, in a later frame.
    /// </summary>
    public void InstantiateAsync(string key, Transform? parent, Action<AssetResult> onComplete)
    {
        if (onComplete is null)
        {
            Host.Log.Error($"InstantiateAsync(\"{key}\") needs a completion handler.");
            return;
        }
        Interlocked.Increment(ref _pending);
        key ??= "";
        if (KeyProblem(key) is { } problem)
        {
            Host.Dispatcher.Post(() => Complete(key, null, problem, parent, onComplete));
            return;
        }
        var generation = Generation;
        if (_prototypes.ContainsKey(key) || SharedFor(key, generation)?.Prototypes.ContainsKey(key) == true)
        {
            Host.Dispatcher.Post(() => Complete(key, null, null, parent, onComplete));
            return;
        }
        Interlocked.Increment(ref _onWorker);
        Task.Run(() =>
        {
            Prefetch? fetched = null;
            string? fault = null;
            try
            {
                fetched = PrefetchFiles(key, generation);
            }
            catch (Exception ex)
            {
                fault = ex is AssetLoadException ? ex.Message : $"{key}: {ex.Message}";
            }
            Host.Dispatcher.Post(() => Complete(key, fetched, fault, parent, onComplete));
            Interlocked.Decrement(ref _onWorker);
        });
    }

    private void Complete(string key, Prefetch? fetched, string? fault, Transform? parent, Action<AssetResult> onComplete)
    {
        AssetResult result;
        try
        {
            result = fault is null ? Place(key, fetched, parent) : AssetResult.Failure(key, fault);
        }
        catch (Exception ex) when (!Host.RethrowExceptions)
        {
            result = AssetResult.Failure(key, $"{key}: {ex.Message}");
        }
        if (!result.Succeeded)
        {
            Host.Log.Error($"Asset load failed: {result.Error}");
        }
        Interlocked.Decrement(ref _pending);
        try
        {
            onComplete(result);
        }
        catch (Exception ex) when (!Host.RethrowExceptions)
        {
            Host.Log.Error($"Completion handler for \"{key}\" threw: {ex}");
        }
    }

    private AssetResult Place(string key, Prefetch? fetched, Transform? parent)
    {
        SceneObject proto;
        try
        {
            proto = LoadPrototype(key, fetched);
        }
        catch (AssetLoadException ex)
        {
            return AssetResult.Failure(key, ex.Message);
        }
        if (parent is not null && (parent.SceneObject.IsDestroyed || parent.SceneObject.Scene is null))
        {
            return AssetResult.Failure(key, $"{key}: the parent '{parent.SceneObject.Name}' is no longer in a scene");
        }
        var instance = TemplateCloner.Clone(proto);
        try
        {
            Host.Attach(instance, parent);
        }
        catch (Exception ex) when (!Host.RethrowExceptions)
        {
            // Half placed is not placed: take away what came alive before the fault.
            if (instance.Scene is not null && !instance.IsDestroyed)
            {
                Host.DestroyNow(instance);
            }
            return AssetResult.Failure(key, $"{key}: the instance cannot be placed: {ex.Message}");
        }
        _instances.Add(instance);
        return AssetResult.Success(key, instance);
    }

    /// <summary>
    /// Destroys an instance made by <see cref="InstantiateAsync"/> at once (its components get their disable and
    /// destroy moments before this returns). False, with a warning, for an object the catalogue did not make.
    /// </summary>
    public bool Release(SceneObject instance)
    {
        if (instance is null || !_instances.Remove(instance))
        {
            Host.Log.Warning($"Release: '{instance?.Name}' is not an instance made by the asset catalogue.");
            return false;
        }
        _instances.RemoveWhere(o => o.IsDestroyed);
        Host.DestroyNow(instance);
        return true;
    }

    // ---- templates ----

    /// <summary>
    /// The prototype of a template, loaded now (for scenes and shared templates). It is shared: make instances with
    /// <see cref="GameHost.Instantiate(SceneObject, Transform?)"/>. Null, with an error logged, if it cannot be loaded.
    /// </summary>
    public SceneObject? LoadTemplate(string key)
    {
        try
        {
            return LoadPrototype(key ?? "", null);
        }
        catch (AssetLoadException ex)
        {
            Host.Log.Error($"Asset load failed: {ex.Message}");
            return null;
        }
    }

    /// <summary>Like <see cref="LoadTemplate"/>, with the reason instead of a log line.</summary>
    public bool TryLoadTemplate(string key, out SceneObject? prototype, out string? error)
    {
        try
        {
            prototype = LoadPrototype(key ?? "", null);
            error = null;
            return true;
        }
        catch (AssetLoadException ex)
        {
            prototype = null;
            error = ex.Message;
            return false;
        }
    }

    private SceneObject LoadPrototype(string key, Prefetch? fetched) => RunLoad(load => load.Prototype(key), fetched);

    /// <summary>
    /// Runs one load in a load context (a load started while another runs joins it); when the outermost load fails,
    /// templates it built are forgotten (they may point into its broken tree).
    /// </summary>
    private T RunLoad<T>(Func<LoadContext, T> load, Prefetch? fetched)
    {
        if (_load is { } running)
        {
            var outer = running.Prefetch;
            running.Prefetch = fetched ?? outer;
            try
            {
                return load(running);
            }
            finally
            {
                running.Prefetch = outer;
            }
        }
        var generation = Generation;
        var context = new LoadContext(this, fetched);
        _load = context;
        try
        {
            var result = load(context);
            if (!context.UsesOwnFiles)
            {
                generation?.Publish(
                    context.Read.Select(k => _documents[k]),
                    context.Built.Select(k => (k, _prototypes[k])),
                    context.ResourcesBuilt);
            }
            return result;
        }
        catch (AssetLoadException)
        {
            foreach (var k in context.Built)
            {
                _prototypes.TryRemove(k, out _);
            }
            foreach (var k in context.Read)
            {
                _documents.TryRemove(k, out _);
            }
            throw;
        }
        finally
        {
            _load = null;
        }
    }

    internal SceneObject? CachedPrototype(string key) =>
        _prototypes.TryGetValue(key, out var p) || SharedFor(key, _generation)?.Prototypes.TryGetValue(key, out p) == true ? p : null;

    internal void CachePrototype(string key, SceneObject prototype) => _prototypes[key] = prototype;

    /// <summary>The parsed file of a template: kept from an earlier load, read ahead for this one, or read now.</summary>
    internal TemplateDocument? KeptDocument(string key) => KeptDocument(key, _generation);

    private TemplateDocument? KeptDocument(string key, ContentGeneration? generation) =>
        _documents.TryGetValue(key, out var kept) || SharedFor(key, generation)?.Documents.TryGetValue(key, out kept) == true ? kept : null;

    internal void KeepDocument(TemplateDocument doc) => _documents[doc.Key] = doc;

    internal TemplateDocument ReadTemplate(string key)
    {
        if (_supplied.TryGetValue(key, out var supplied))
        {
            return supplied;
        }
        var (full, file) = LocateTemplate(key);
        return ReadDocument(key, full, file);
    }

    private (string Full, string File) LocateTemplate(string key)
    {
        CheckKey(key);
        if (_templateFiles.TryGetValue(key, out var own))
        {
            return File.Exists(own) ? (own, own) : throw new AssetLoadException(key, $"the template file of \"{key}\", {own}, is not there");
        }
        var hits = new List<(string, string)>();
        foreach (var folder in TemplateFolders)
        {
            var full = Path.Combine(ContentRoot, folder, key + ".json");
            if (File.Exists(full))
            {
                hits.Add((full, $"{folder}/{key}.json"));
            }
        }
        return hits.Count switch
        {
            1 => hits[0],
            0 => throw new AssetLoadException(key, $"no template \"{key}\" in {string.Join(", ", TemplateFolders)} (looked for {key}.json under {ContentRoot})"),
            _ => throw new AssetLoadException(key, $"the key \"{key}\" names more than one file: {string.Join(" and ", hits.Select(h => h.Item2))}"),
        };
    }

    internal static TemplateDocument ReadDocument(string key, string full, string file)
    {
        // Stamped before reading: a change while it is read shows as a changed stamp later, never as a missed one.
        var stamp = FileStamp.OfFile(full);
        byte[] bytes;
        try
        {
            bytes = CheckedFileReader.ReadJson(full, MaxFileBytes, DataNode.ReaderOptions, file);
        }
        catch (FileRefusedException ex)
        {
            throw new AssetLoadException(file, ex.Problem, null, ex.Line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(file, $"cannot be read: {ex.Message}");
        }
        return new TemplateDocument(key, file, DataNode.Parse(bytes, file)) { FullPath = full, Stamp = stamp.WithBytes(bytes) };
    }

    // ---- templates given as text ----

    /// <summary>
    /// Makes <paramref name="utf8"/> the template of <paramref name="key"/>, as if it were a file of the template folders
    /// (a player's level, a level being edited): it loads with the same checks as a file, and <paramref name="file"/> names
    /// it in messages; it is never shared. Supplying a key again replaces its text and forgets what was built from the
    /// old one. False, with the reason, when the key is not a bare name, names a file of the content folders, or the
    /// text is not JSON.
    /// </summary>
    public bool SupplyTemplate(string key, string file, ReadOnlySpan<byte> utf8, out string? error)
    {
        if (KeyProblem(key) is { } problem)
        {
            error = problem;
            return false;
        }
        if (ContentFiles(key) is [_, ..] taken)
        {
            error = $"the key \"{key}\" is taken by {string.Join(" and ", taken)}";
            return false;
        }
        TemplateDocument doc;
        try
        {
            doc = new TemplateDocument(key, file, DataNode.Parse(utf8, file));
        }
        catch (AssetLoadException ex)
        {
            error = ex.Message;
            return false;
        }
        _supplied[key] = doc;
        ForgetBuilt(key);
        error = null;
        return true;
    }

    /// <summary>Forgets a template given by <see cref="SupplyTemplate"/> and what was built from it; false if there is none.</summary>
    public bool ForgetTemplate(string key)
    {
        if (key is null || !_supplied.TryRemove(key, out _))
        {
            return false;
        }
        ForgetBuilt(key);
        return true;
    }

    /// <summary>
    /// Builds a template from <paramref name="utf8"/> with the checks of a file, without keeping it under a key: the
    /// prototype is the caller's alone (the templates it places are kept as usual). <paramref name="key"/> stands for the
    /// template in messages and is the root's default name.
    /// </summary>
    public bool TryBuildTemplate(string key, string file, ReadOnlySpan<byte> utf8, out SceneObject? prototype, out string? error)
    {
        prototype = null;
        if (KeyProblem(key) is { } problem)
        {
            error = problem;
            return false;
        }
        try
        {
            var doc = new TemplateDocument(key, file, DataNode.Parse(utf8, file));
            prototype = RunLoad(load => load.BuildDetached(doc), null);
            error = null;
            return true;
        }
        catch (AssetLoadException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    // The files of the content folders a key names, as "folder/key.json".
    private List<string> ContentFiles(string key) =>
        [.. TemplateFolders.Where(f => File.Exists(Path.Combine(ContentRoot, f, key + ".json"))).Select(f => $"{f}/{key}.json")];

    // ---- resources ----

    /// <summary>
    /// A resource by name: one registered in code, else content/resources/&lt;name&gt;.json ({"type": ..., "fields": ...}),
    /// else, when a scene object is asked for, the template of that key. Null, with an error logged, if there is none
    /// or it is of another type.
    /// </summary>
    public T? LoadResource<T>(string name) where T : class
    {
        try
        {
            return (T)RunLoad(load => load.Resource(typeof(T), name ?? ""), null);
        }
        catch (AssetLoadException ex)
        {
            Host.Log.Error($"Asset load failed: {ex.Message}");
            return null;
        }
    }

    internal object? KnownResource(string name) =>
        _registered.TryGetValue(name, out var registered) || _resources.TryGetValue(name, out registered)
        || _generation?.Resources.TryGetValue(name, out registered) == true ? registered : null;

    internal void CacheResource(string name, object value) => _resources[name] = value;

    internal string ResourcePath(string name) => Path.Combine(ContentRoot, ResourceFolder, name + ".json");

    internal static string ResourceFile(string name) => $"{ResourceFolder}/{name}.json";

    // ---- scenes ----

    /// <summary>
    /// A scene filled from the scene template <paramref name="key"/>: the template's root only groups, its top-level
    /// children become the scene's root objects (references between them kept).
    /// </summary>
    public SceneDefinition DefineScene(string key, string? sceneName = null) => new(sceneName ?? key, scene => FillScene(key, scene));

    /// <summary>Adds <see cref="DefineScene"/> of <paramref name="key"/> to the host's build list.</summary>
    public void RegisterScene(string key, string? sceneName = null) => Host.Scenes.Register(DefineScene(key, sceneName));

    private void FillScene(string key, Scene scene)
    {
        var proto = LoadTemplate(key);
        if (proto is null)
        {
            return;
        }
        if (proto.Components.Count > 0)
        {
            Host.Log.Warning($"Scene template \"{key}\": components on the root object are not used; put them on a child.");
        }
        var copy = TemplateCloner.Clone(proto);
        var roots = copy.Transform.Children.Select(c => c.SceneObject).ToArray();
        foreach (var root in roots)
        {
            root.Transform.RemoveFromParentRaw();
            root.AttachToContainer(scene);
        }
        // Everything is in the scene before the first component comes alive.
        foreach (var root in roots)
        {
            root.OnHierarchyActiveChanged(false);
        }
    }

    // ---- keys ----

    /// <summary>Why a key is not a bare name that stays inside the content folders, or null if it is fine.</summary>
    public static string? KeyProblem(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "an empty asset key";
        }
        var ok = key.Length <= 128 && key[0] != '.' && key[0] != ' ' && key[^1] != ' ' && !key.Contains("..", StringComparison.Ordinal)
            && !Path.IsPathRooted(key) && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' ');
        return ok ? null : $"\"{key}\" is not a valid asset key (a key is a bare name of letters, digits, '_', '-', '.' and spaces, never a path)";
    }

    internal static void CheckKey(string key)
    {
        if (KeyProblem(key) is { } problem)
        {
            throw new AssetLoadException(key, problem);
        }
    }

    // ---- background reading ----

    /// <summary>Reads and parses the file of a key and of the templates and resources it names, off the main thread.</summary>
    private Prefetch PrefetchFiles(string key, ContentGeneration? generation)
    {
        var fetched = new Prefetch();
        var queue = new Queue<string>();
        queue.Enqueue(key);
        var seen = new HashSet<string>(StringComparer.Ordinal) { key };
        while (queue.Count > 0)
        {
            var k = queue.Dequeue();
            TemplateDocument doc;
            try
            {
                doc = KeptDocument(k, generation) ?? ReadTemplate(k);
            }
            catch (AssetLoadException ex)
            {
                if (k == key)
                {
                    throw;
                }
                fetched.Failed[k] = ex;
                continue;
            }
            fetched.Templates[k] = doc;
            foreach (var (kind, name) in Mentions(doc.Root))
            {
                if (KeyProblem(name) is not null || !seen.Add(kind + ":" + name))
                {
                    continue;
                }
                if (kind == "template" && !_prototypes.ContainsKey(name) && KeptDocument(name, generation) is null
                    && SharedFor(name, generation)?.Prototypes.ContainsKey(name) != true)
                {
                    queue.Enqueue(name);
                }
                else if (kind == "asset")
                {
                    var full = ResourcePath(name);
                    if (File.Exists(full))
                    {
                        try
                        {
                            fetched.Resources[name] = ReadDocument(name, full, ResourceFile(name));
                        }
                        catch (AssetLoadException)
                        {
                            // Reported when the main thread loads it.
                        }
                    }
                }
            }
        }
        return fetched;
    }

    private static IEnumerable<(string Kind, string Name)> Mentions(DataNode n)
    {
        if (n.IsObject)
        {
            foreach (var (k, v) in n.Properties)
            {
                if (k is "template" or "asset" && v.IsString)
                {
                    yield return (k, v.Text!);
                }
                foreach (var m in Mentions(v))
                {
                    yield return m;
                }
            }
        }
        else if (n.IsArray)
        {
            foreach (var item in n.Items)
            {
                foreach (var m in Mentions(item))
                {
                    yield return m;
                }
            }
        }
    }

    internal sealed class Prefetch
    {
        public Dictionary<string, TemplateDocument> Templates { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, AssetLoadException> Failed { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, TemplateDocument> Resources { get; } = new(StringComparer.Ordinal);

        public TemplateDocument? Template(string key) =>
            Templates.TryGetValue(key, out var d) ? d : Failed.TryGetValue(key, out var ex) ? throw ex : null;

        public TemplateDocument? Resource(string name) => Resources.TryGetValue(name, out var d) ? d : null;
    }
}
