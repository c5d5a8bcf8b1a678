using Raylib_cs;
using Whiskerfling.Engine.UI;
using static Raylib_cs.Raylib;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// Off-screen pictures of the UI model views drawn this frame, one render texture per view at its pixel size.
/// Textures of views that were not drawn in a frame are freed at the next frame's start.
/// </summary>
public sealed class PreviewTargets : IDisposable
{
    private readonly Dictionary<UIModelView, RenderTexture2D> _targets = [];
    private readonly Dictionary<UIModelView, int> _drawnVersion = [];
    private readonly HashSet<UIModelView> _used = [];
    private readonly List<UIModelView> _stale = [];

    /// <summary>Starts a frame: forgets which views were drawn.</summary>
    public void BeginFrame()
    {
        _stale.Clear();
        foreach (var view in _targets.Keys)
        {
            if (!_used.Contains(view))
            {
                _stale.Add(view);
            }
        }
        foreach (var view in _stale)
        {
            UnloadRenderTexture(_targets[view]);
            _targets.Remove(view);
            _drawnVersion.Remove(view);
        }
        _used.Clear();
    }

    /// <summary>
    /// True (and the picture kept for this frame) when a still view's picture at this size was drawn from the view as
    /// it is now, so it need not be drawn again.
    /// </summary>
    public bool KeepsStill(UIModelView view, int width, int height)
    {
        if (!view.Still || !_targets.TryGetValue(view, out var target) || target.Texture.Width != width || target.Texture.Height != height
            || !_drawnVersion.TryGetValue(view, out var version) || version != view.Version)
        {
            return false;
        }
        _used.Add(view);
        return true;
    }

    /// <summary>Notes that the view's picture was drawn from the view as it is now.</summary>
    public void Drawn(UIModelView view) => _drawnVersion[view] = view.Version;

    /// <summary>The render texture for a view at this size, made or remade as needed.</summary>
    public RenderTexture2D For(UIModelView view, int width, int height)
    {
        _used.Add(view);
        if (_targets.TryGetValue(view, out var target) && target.Texture.Width == width && target.Texture.Height == height)
        {
            return target;
        }
        if (_targets.ContainsKey(view))
        {
            UnloadRenderTexture(target);
        }
        target = LoadRenderTexture(width, height);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets[view] = target;
        return target;
    }

    /// <summary>The picture of a view drawn this frame, if there is one.</summary>
    public bool TryGet(UIModelView view, out Texture2D texture)
    {
        if (_used.Contains(view) && _targets.TryGetValue(view, out var target))
        {
            texture = target.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var target in _targets.Values)
        {
            UnloadRenderTexture(target);
        }
        _targets.Clear();
        _drawnVersion.Clear();
        _used.Clear();
    }
}
