namespace Whiskerfling.Engine;

/// <summary>
/// What a host has to draw: the renderers, emitters, canvases, cameras and lighting that are enabled in a
/// loaded scene, in the order they were enabled. Components add and remove themselves.
/// </summary>
public sealed class SceneDrawList
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<ParticleEmitter> _emitters = [];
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
    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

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

    internal void Add(Renderer r) => AddOnce(_renderers, r);
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(ParticleEmitter e) => AddOnce(_emitters, e);
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);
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

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
