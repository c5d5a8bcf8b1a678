using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

/// <summary>An image asset: a texture or a named icon, tinted by its colour.</summary>
public sealed class Sprite
{
    [Serialized("name")] private string _name = "";
    [Serialized("textureName")] private string? _textureName;
    [Serialized("iconName")] private string? _iconName;
    [Serialized("color")] private Color _color = Color.White;

    public Sprite()
    {
    }

    public Sprite(string name, string? textureName = null, string? iconName = null, Color? color = null)
    {
        _name = name;
        _textureName = textureName;
        _iconName = iconName;
        _color = color ?? Color.White;
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Texture resource to draw, if any.</summary>
    public string? TextureName
    {
        get => _textureName;
        set => _textureName = value;
    }

    /// <summary>A built-in icon the drawer knows by name ("arrow", "star", "hand"...), used when there is no texture.</summary>
    public string? IconName
    {
        get => _iconName;
        set => _iconName = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public override string ToString() => _name;
}
