namespace Whiskerfling.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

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

/// <summary>A line or block of text.</summary>
public sealed class UIText : UIGraphic
{
    [Serialized("text")] private string _text = "";
    [Serialized("fontSize")] private float _fontSize = 32f;
    [Serialized("alignment")] private TextAlignment _alignment = TextAlignment.MiddleCenter;
    [Serialized("bold")] private bool _bold;
    [Serialized("outlineColor")] private Color _outlineColor = new(0f, 0f, 0f, 0f);
    [Serialized("outlineWidth")] private float _outlineWidth;

    public UIText() : base(raycastTarget: false)
    {
        Color = Color.Black;
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = MathF.Max(0f, value);
    }

    /// <summary>Font size in pixels on the current screen.</summary>
    public float PixelFontSize => _fontSize * PixelScale;

    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public bool Bold
    {
        get => _bold;
        set => _bold = value;
    }

    /// <summary>A rim drawn round the letters so the text reads over any background; transparent for none.</summary>
    public Color OutlineColor
    {
        get => _outlineColor;
        set => _outlineColor = value;
    }

    /// <summary>How far the rim reaches beyond the letters, in canvas units.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = MathF.Max(0f, value);
    }

    /// <summary>The rim's width in pixels on the current screen.</summary>
    public float PixelOutlineWidth => _outlineWidth * PixelScale;

    /// <summary>The rim's colour as drawn: it fades with the text.</summary>
    public Color DrawOutlineColor => _outlineColor.WithAlpha(_outlineColor.A * DrawColor.A);
}

/// <summary>A sprite (or a plain colour without one) filling its rectangle.</summary>
public sealed class UIImage : UIGraphic
{
    [Serialized("sprite")] private Sprite? _sprite;
    [Serialized("preserveAspect")] private bool _preserveAspect;

    public UIImage() : base(raycastTarget: true)
    {
    }

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    public override Color DrawColor => _sprite is null ? base.DrawColor : base.DrawColor * _sprite.Color;
}
