using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.UI;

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
