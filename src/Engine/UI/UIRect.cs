using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle: anchors (fractions of the parent), a pivot (fraction of itself),
/// an anchored position (pivot relative to the anchors' reference point) and a size delta (size beyond the anchors'
/// span), all in canvas units. <see cref="ScreenRect"/> is the result in pixels, origin bottom-left, y up.
/// The object's local scale (x, y) scales it about its pivot, and its children with it.
/// </summary>
public sealed class UIRect : Component
{
    [Serialized("anchorMin")] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized("anchorMax")] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized("pivot")] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized("anchoredPosition")] private Vector2 _anchoredPosition;
    [Serialized("sizeDelta")] private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Anchors at both corners of the parent with no margins: fills it.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// The parent's width, <paramref name="height"/> tall, hanging from the parent's top edge <paramref name="index"/>
    /// rows of <paramref name="pitch"/> down: row <paramref name="index"/> of a list laid out top to bottom.
    /// </summary>
    public void PlaceAsRow(int index, float pitch, float height)
    {
        _anchorMin = new Vector2(0f, 1f);
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 1f);
        _anchoredPosition = new Vector2(0f, -index * pitch);
        _sizeDelta = new Vector2(0f, height);
    }

    /// <summary>The canvas this rectangle lays out in, if any.</summary>
    public UICanvas? Canvas => GetComponentInParent<UICanvas>();

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect ScreenRect => FrameOf(SceneObject, out _);

    /// <summary>Pixels per canvas unit at this rectangle (the canvas scale times the scales of this object and its UI parents).</summary>
    public float PixelScale
    {
        get
        {
            FrameOf(SceneObject, out var unit);
            return unit;
        }
    }

    /// <summary>The rectangle's size in canvas units, before scale.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentFrame(SceneObject, out var unit);
            return (_anchorMax - _anchorMin) * parent.Size / unit + _sizeDelta;
        }
    }

    /// <summary>A screen pixel as a point in canvas units relative to this rectangle's pivot.</summary>
    public Vector2 ScreenPointToLocalPoint(Vector2 screen)
    {
        var r = FrameOf(SceneObject, out var unit);
        return (screen - r.PointAt(_pivot)) / unit;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>
    /// The pixel rectangle of any object: its own UI rectangle's, or, without one, its parent's frame (it fills it).
    /// A canvas fills the screen. <paramref name="pixelScale"/> is the pixels per canvas unit inside it.
    /// </summary>
    public static Rect FrameOf(SceneObject obj, out float pixelScale)
    {
        if (obj.GetComponent<UICanvas>() is { } canvas)
        {
            pixelScale = canvas.ScaleFactor * ScaleOf(obj);
            return canvas.ScreenRect;
        }
        var rect = obj.GetComponent<UIRect>();
        var parent = ParentFrame(obj, out var parentUnit);
        if (rect is null)
        {
            pixelScale = parentUnit;
            return parent;
        }
        return rect.Place(parent, parentUnit, out pixelScale);
    }

    private Rect Place(Rect parent, float parentUnit, out float pixelScale)
    {
        var aMin = parent.PointAt(_anchorMin);
        var aMax = parent.PointAt(_anchorMax);
        var pivotPoint = Vector2.Lerp(aMin, aMax, _pivot) + _anchoredPosition * parentUnit;
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var size = (aMax - aMin + _sizeDelta * parentUnit) * scale;
        pixelScale = parentUnit * ScaleOf(SceneObject);
        var min = pivotPoint - size * _pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private static Rect ParentFrame(SceneObject obj, out float pixelScale)
    {
        var parent = obj.Transform.Parent?.SceneObject;
        if (parent is not null)
        {
            return FrameOf(parent, out pixelScale);
        }
        pixelScale = 1f;
        var screen = obj.Host?.Input.ScreenSize ?? new Vector2(1280, 720);
        return new Rect(0, 0, screen.X, screen.Y);
    }

    // One number for the scale of an object: the mean of its x and y scale.
    private static float ScaleOf(SceneObject obj)
    {
        var s = obj.Transform.LocalScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
    }
}
