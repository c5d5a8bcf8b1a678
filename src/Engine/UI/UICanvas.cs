using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.UI;

/// <summary>
/// The root of a screen overlay. UI objects below it are laid out in canvas units (its reference resolution)
/// and drawn scaled to the screen. Canvases with a higher sort order draw, and receive the pointer, on top.
/// </summary>
public sealed class UICanvas : Component
{
    [Serialized("referenceResolution")] private Vector2 _referenceResolution = new(1280, 720);
    [Serialized("scaleMode")] private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenHeight;
    [Serialized("match")] private float _match = 1f;
    [Serialized("constantScale")] private float _constantScale = 1f;
    [Serialized("sortOrder")] private int _sortOrder;
    [Serialized("keyNavigation")] private bool _keyNavigation = true;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => _scaleMode = value;
    }

    public float Match
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    public float ConstantScale
    {
        get => _constantScale;
        set => _constantScale = value;
    }

    /// <summary>
    /// Whether the arrow keys, Tab and Enter walk this canvas's buttons when it covers the middle of the screen (a
    /// menu); a working surface whose keys mean something else (the level editor) turns it off.
    /// </summary>
    public bool KeyNavigation
    {
        get => _keyNavigation;
        set => _keyNavigation = value;
    }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (IsActiveAndEnabled && SceneObject.Host is { } host)
            {
                SceneDrawList.For(host).Resort(this);
            }
        }
    }

    /// <summary>Screen size in pixels: the host's, or the reference resolution outside a scene.</summary>
    public Vector2 ScreenSize => SceneObject?.Host?.Input.ScreenSize ?? _referenceResolution;

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize;
            var rx = _referenceResolution.X > 0 ? screen.X / _referenceResolution.X : 1f;
            var ry = _referenceResolution.Y > 0 ? screen.Y / _referenceResolution.Y : 1f;
            return _scaleMode switch
            {
                CanvasScaleMode.ScaleWithScreenWidth => rx,
                CanvasScaleMode.MatchWidthOrHeight when rx > 0 && ry > 0 =>
                    MathF.Pow(2f, float.Lerp(MathF.Log2(rx), MathF.Log2(ry), _match)),
                CanvasScaleMode.MatchWidthOrHeight => ry,
                CanvasScaleMode.ConstantPixelSize => _constantScale,
                CanvasScaleMode.Expand => MathF.Min(rx, ry),
                _ => ry,
            };
        }
    }

    /// <summary>The whole screen, in pixels.</summary>
    public Rect ScreenRect => new(0, 0, ScreenSize.X, ScreenSize.Y);

    /// <summary>The canvas's size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>A screen pixel as a point in canvas units relative to the canvas centre.</summary>
    public Vector2 ScreenPointToLocalPoint(Vector2 screen) => (screen - ScreenSize * 0.5f) / ScaleFactor;

    public Vector2 ScreenPointToLocalPoint(Vector3 screen) => ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y));

    /// <summary>A point in canvas units relative to the centre, as a screen pixel.</summary>
    public Vector2 LocalPointToScreenPoint(Vector2 local) => local * ScaleFactor + ScreenSize * 0.5f;

    /// <summary>
    /// The canvas's drawable elements in drawing order (parents before children, earlier siblings first),
    /// skipping inactive objects, disabled elements and nested canvases (they draw themselves).
    /// </summary>
    public List<UIGraphic> DrawOrder()
    {
        var list = new List<UIGraphic>();
        Collect(SceneObject, list, isRoot: true);
        return list;
    }

    public void DrawOrder(List<UIGraphic> into)
    {
        into.Clear();
        Collect(SceneObject, into, isRoot: true);
    }

    private static void Collect(SceneObject obj, List<UIGraphic> into, bool isRoot)
    {
        if (!obj.ActiveInHierarchy || (!isRoot && obj.GetComponent<UICanvas>() is { Enabled: true }))
        {
            return;
        }
        foreach (var c in obj.Components)
        {
            if (c is UIGraphic g && g.IsActiveAndEnabled)
            {
                into.Add(g);
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject, into, isRoot: false);
        }
    }

    protected internal override void OnEnable() => SceneDrawList.For(Host).Add(this);

    protected internal override void OnDisable()
    {
        if (SceneObject.Host is { } host)
        {
            SceneDrawList.For(host).Remove(this);
        }
    }
}
