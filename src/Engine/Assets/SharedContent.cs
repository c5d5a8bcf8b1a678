using System.Collections.Concurrent;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// The parsed templates, prototypes and resources of one content folder, shared read-only by every catalogue on it
/// that asks (<see cref="AssetCatalogue.ShareContent"/>), so many hosts in one process (headless plays side by side)
/// parse and build each file once. A catalogue takes the shared state as it finds it when it first loads, after the
/// files it came from are checked against their stamps: an edited, added or removed file starts a new state, read
/// from the files again. Only catalogues set up alike share: the same component assemblies, resources registered in
/// code (the same objects) and layer names as the first one; another set-up keeps to its own cache.
/// </summary>
/// <remarks>
/// Prototypes here are read by every sharing host and written by none: instances are copies, and a renderer's own
/// material is a copy of the shared one (<see cref="Rendering.Renderer.Material"/>).
/// </remarks>
public sealed class SharedContent
{
    /// <summary>How many content folders the process keeps shared content for; the least recently used goes first.</summary>
    public const int MaxFolders = 8;

    private static readonly ConcurrentDictionary<string, (SharedContent Shared, long Used)> s_byRoot = new(StringComparer.Ordinal);
    private static long s_clock;

    private readonly object _gate = new();
    private ContentSetup? _setup;
    private volatile ContentGeneration? _current;

    public SharedContent(string contentRoot)
    {
        ContentRoot = Normalized(contentRoot);
    }

    /// <summary>Full path of the content folder.</summary>
    public string ContentRoot { get; }

    /// <summary>The process's shared content of a content folder.</summary>
    public static SharedContent For(string contentRoot)
    {
        var root = Normalized(contentRoot);
        var used = Interlocked.Increment(ref s_clock);
        var entry = s_byRoot.AddOrUpdate(root, r => (new SharedContent(r), used), (_, e) => (e.Shared, used));
        if (s_byRoot.Count > MaxFolders)
        {
            foreach (var old in s_byRoot.OrderBy(e => e.Value.Used).Take(s_byRoot.Count - MaxFolders).ToList())
            {
                s_byRoot.TryRemove(old);
            }
        }
        return entry.Shared;
    }

    /// <summary>A content folder's full path, without a separator at the end.</summary>
    internal static string Normalized(string contentRoot) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));

    /// <summary>The state a catalogue set up as <paramref name="setup"/> shares: the current one if its files are unchanged, else a new one; null for another set-up.</summary>
    internal ContentGeneration? Attach(ContentSetup setup)
    {
        var current = _current;
        lock (_gate)
        {
            _setup ??= setup;
            if (!_setup.Matches(setup))
            {
                return null;
            }
        }
        if (current is not null && current.IsCurrent())
        {
            return current;
        }
        lock (_gate)
        {
            if (_current == current)
            {
                _current = new ContentGeneration(ContentRoot);
            }
            return _current;
        }
    }
}
