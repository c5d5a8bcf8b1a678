using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.UI;

/// <summary>
/// Base of drawn UI elements. Each fills its object's <see cref="UIRect"/> (or its parent's frame without one);
/// disabling the component stops drawing and hit testing it. With <see cref="RaycastTarget"/> it catches the pointer.
/// </summary>
public abstract class UIGraphic : Component
{
    [Serialized("color")] private Color _color = Color.White;
    [Serialized("raycastTarget")] private bool _raycastTarget;

    protected UIGraphic(bool raycastTarget) => _raycastTarget = raycastTarget;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Catches the pointer: shows up in hit tests and blocks what is under it.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Multiplied into the drawn colour; set by a button for its looks.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with.</summary>
    public virtual Color DrawColor => _color * Tint;

    /// <summary>The area in screen pixels.</summary>
    public Rect ScreenRect => UIRect.FrameOf(SceneObject, out _);

    /// <summary>Pixels per canvas unit here (for font sizes and borders).</summary>
    public float PixelScale
    {
        get
        {
            UIRect.FrameOf(SceneObject, out var s);
            return s;
        }
    }
}
