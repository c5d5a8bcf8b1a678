using System.Collections.Concurrent;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// One state of a content folder as read by the catalogues sharing it: the parsed files, the prototypes and resources
/// built from them, and the stamp of every file and folder they came from. Entries are only added, never changed, and
/// nothing added is written to again; once a stamp no longer matches its file, the whole generation is dropped and a
/// new one is started.
/// </summary>
internal sealed class ContentGeneration
{
    private readonly (string Path, FileStamp Stamp)[] _folders;
    private readonly ConcurrentDictionary<string, FileStamp> _files = new(StringComparer.Ordinal);
    private volatile bool _stale;

    private readonly Lock _publishing = new();

    public ContentGeneration(string contentRoot)
    {
        _folders = [.. AssetCatalogue.TemplateFolders.Append(AssetCatalogue.ResourceFolder)
            .Select(f => Path.Combine(contentRoot, f))
            .Select(p => (p, FileStamp.OfFolder(p)))];
    }

    public ConcurrentDictionary<string, SceneObject> Prototypes { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, TemplateDocument> Documents { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, object> Resources { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether every file and folder read into this generation is as it was read.</summary>
    public bool IsCurrent()
    {
        if (_stale)
        {
            return false;
        }
        foreach (var (path, stamp) in _folders)
        {
            if (FileStamp.OfFolder(path) != stamp)
            {
                return false;
            }
        }
        foreach (var (path, stamp) in _files)
        {
            if (!stamp.FileMatches(path))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Adds what one successful load read and built. Files first, so a generation holding a prototype also holds the
    /// stamps it is checked by; a file seen with another stamp than before makes the generation stale.
    /// </summary>
    public void Publish(IEnumerable<TemplateDocument> documents, IEnumerable<(string Key, SceneObject Prototype)> prototypes,
        IEnumerable<(string Name, object Resource, TemplateDocument From)> resources)
    {
        var resourceList = resources.ToList();
        foreach (var doc in documents.Concat(resourceList.Select(r => r.From)))
        {
            if (doc.FullPath is not { } path)
            {
                continue;
            }
            if (_files.GetOrAdd(path, doc.Stamp) != doc.Stamp)
            {
                _stale = true;
            }
        }
        foreach (var doc in documents)
        {
            Documents.TryAdd(doc.Key, doc);
        }
        foreach (var (name, resource, _) in resourceList)
        {
            Resources.TryAdd(name, resource);
        }
        // A load's prototypes go in together or not at all: they refer to each other, and a level built against its
        // own copy of the cat must not be shared beside another load's cat (the loads raced: the first one stays).
        var built = prototypes.ToList();
        lock (_publishing)
        {
            if (built.Any(p => Prototypes.ContainsKey(p.Key)))
            {
                return;
            }
            foreach (var (key, prototype) in built)
            {
                Settle(prototype.Transform);
                Prototypes.TryAdd(key, prototype);
            }
        }
    }

    // World poses are worked out on first read; do it now, so readers on other threads only ever read.
    private static void Settle(Transform root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            _ = t.LocalToWorld;
            foreach (var child in t.Children)
            {
                stack.Push(child);
            }
        }
    }
}
