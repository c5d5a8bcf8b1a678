using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Engine.Rendering;

/// <summary>
/// What a host has to draw: the renderers, emitters, dotted lines, canvases, cameras and lighting that are enabled
/// in a loaded scene, in the order they were enabled. Components add and remove themselves.
/// </summary>
public sealed class SceneDrawList
{
    private readonly EnabledList<Renderer> _renderers = new();
    private readonly EnabledList<ParticleEmitter> _emitters = new();
    private readonly EnabledList<DottedLine> _lines = new();
    private readonly List<UICanvas> _canvases = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<SceneLighting> _lighting = [];
    private readonly float[] _layerOpacity = Enumerable.Repeat(1f, 32).ToArray();

    internal SceneDrawList()
    {
    }

    /// <summary>The host's own list (<see cref="GameHost.DrawList"/>).</summary>
    public static SceneDrawList For(GameHost host) => host.DrawList;

    /// <summary>Mesh, skinned and sprite renderers.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers.Items;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters.Items;

    /// <summary>Lines of dots in the world, drawn over the scene and under the interface.</summary>
    public IReadOnlyList<DottedLine> DottedLines => _lines.Items;

    /// <summary>Enabled canvases, sorted by sort order (drawn first to last).</summary>
    public IReadOnlyList<UICanvas> Canvases => _canvases;

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The camera that views the scene: the most recently enabled one.</summary>
    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[^1] : null;

    /// <summary>The lighting in force: the most recently enabled one.</summary>
    public SceneLighting? Lighting => _lighting.Count > 0 ? _lighting[^1] : null;

    /// <summary>How opaque at most the renderers of a layer are drawn (1, fully, unless set).</summary>
    public float LayerOpacity(int layer) => layer is >= 0 and < 32 ? _layerOpacity[layer] : 1f;

    /// <summary>Caps the opacity of a layer's renderers (a see-through layer).</summary>
    public void SetLayerOpacity(int layer, float opacity)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }
        _layerOpacity[layer] = Math.Clamp(opacity, 0f, 1f);
    }

    internal void Add(Renderer r) => _renderers.Add(r);
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(ParticleEmitter e) => _emitters.Add(e);
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);
    internal void Add(DottedLine l) => _lines.Add(l);
    internal void Remove(DottedLine l) => _lines.Remove(l);
    internal void Add(Camera c)
    {
        _cameras.Remove(c);
        _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(SceneLighting l)
    {
        _lighting.Remove(l);
        _lighting.Add(l);
    }

    internal void Remove(SceneLighting l) => _lighting.Remove(l);

    internal void Add(UICanvas c)
    {
        if (_canvases.Contains(c))
        {
            return;
        }
        // Stable insertion by sort order.
        var i = _canvases.Count;
        while (i > 0 && _canvases[i - 1].SortOrder > c.SortOrder)
        {
            i--;
        }
        _canvases.Insert(i, c);
    }

    internal void Remove(UICanvas c) => _canvases.Remove(c);

    internal void Resort(UICanvas c)
    {
        if (_canvases.Remove(c))
        {
            Add(c);
        }
    }

    /// <summary>
    /// Items in the order they were added, each once; adding and removing cost the same however many there are
    /// (a level of thousands of renderers arrives or goes in time linear in them). Removed items leave the list when it
    /// is next read.
    /// </summary>
    private sealed class EnabledList<T> where T : class
    {
        private readonly List<T> _items = [];
        private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
        private readonly Predicate<T> _gone;
        private bool _stale;

        public EnabledList()
        {
            _gone = item => !_members.Contains(item);
        }

        public IReadOnlyList<T> Items
        {
            get
            {
                Compact();
                return _items;
            }
        }

        public void Add(T item)
        {
            if (_members.Contains(item))
            {
                return;
            }
            // A removed item still in the list must go before it is added again at the end.
            Compact();
            _members.Add(item);
            _items.Add(item);
        }

        public void Remove(T item) => _stale |= _members.Remove(item);

        private void Compact()
        {
            if (_stale)
            {
                _items.RemoveAll(_gone);
                _stale = false;
            }
        }
    }
}
