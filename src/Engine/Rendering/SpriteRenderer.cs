using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

/// <summary>
/// A flat image in the scene: a quad in the object's local x–y plane, <see cref="Size"/> wide and high,
/// placed by <see cref="Pivot"/>. Its local up (+y) is the image's up, so an arrow sprite points along it.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [Serialized("sprite")] private Sprite? _sprite;
    [Serialized("color")] private Color _color = Color.White;
    [Serialized("size")] private Vector2 _size = Vector2.One;
    [Serialized("pivot")] private Vector2 _pivot = new(0.5f, 0.5f);

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Tint, multiplied with the sprite's own colour.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Width and height in local units, before the object's scale.</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = value;
    }

    /// <summary>The point of the image on the object's origin, 0..1 from its bottom-left.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>The colour to draw with: tint times the sprite's colour.</summary>
    public Color DrawColor => _sprite is null ? _color : _color * _sprite.Color;

    /// <summary>World positions of the quad's corners: bottom-left, bottom-right, top-right, top-left.</summary>
    public (Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, Vector3 TopLeft) WorldCorners()
    {
        var x0 = -_pivot.X * _size.X;
        var y0 = -_pivot.Y * _size.Y;
        var x1 = x0 + _size.X;
        var y1 = y0 + _size.Y;
        var t = Transform;
        return (t.TransformPoint(new Vector3(x0, y0, 0)), t.TransformPoint(new Vector3(x1, y0, 0)),
            t.TransformPoint(new Vector3(x1, y1, 0)), t.TransformPoint(new Vector3(x0, y1, 0)));
    }
}
