using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

/// <summary>
/// How a surface looks: a main colour (the "_Color" property), further named colours and floats,
/// an optional texture name and a transparency flag. Materials are shared assets; <see cref="Clone"/> makes an own copy.
/// In a resource file: "name", "color" (null for a surface without "_Color"), "colors" [{"name", "color"}],
/// "floats" [{"name", "value"}], "textureName", "transparent".
/// </summary>
public sealed class Material
{
    public const string MainColorProperty = "_Color";

    [Serialized("name")] private string _name = "";
    [Serialized("color")] private Color? _mainColor = Color.White;
    [Serialized("colors")] private List<MaterialColor> _colors = [];
    [Serialized("floats")] private List<MaterialFloat> _floats = [];
    [Serialized("textureName")] private string? _textureName;
    [Serialized("transparent")] private bool _transparent;

    public Material()
    {
    }

    /// <param name="name">The material's name.</param>
    /// <param name="color">The main colour; white when none is given.</param>
    /// <param name="hasMainColor">False for a surface without the "_Color" property.</param>
    public Material(string name, Color? color = null, bool hasMainColor = true)
    {
        _name = name;
        _mainColor = hasMainColor ? color ?? Color.White : null;
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>The main colour ("_Color"); white when the material has none. Setting it adds the property.</summary>
    public Color Color
    {
        get => _mainColor ?? Color.White;
        set => SetColor(MainColorProperty, value);
    }

    /// <summary>Name of a texture resource drawn on the surface, if any.</summary>
    public string? TextureName
    {
        get => _textureName;
        set
        {
            _textureName = value;
            Version++;
        }
    }

    /// <summary>Drawn with alpha blending after the opaque surfaces.</summary>
    public bool Transparent
    {
        get => _transparent;
        set
        {
            _transparent = value;
            Version++;
        }
    }

    /// <summary>Grows on every change, so a drawer can cache what it built from the material.</summary>
    public int Version { get; private set; }

    /// <summary>Names of the colour properties, "_Color" first when present.</summary>
    public IEnumerable<string> ColorNames
    {
        get
        {
            if (_mainColor is not null)
            {
                yield return MainColorProperty;
            }
            foreach (var c in _colors)
            {
                yield return c.name;
            }
        }
    }

    public bool HasColor(string property) => property == MainColorProperty ? _mainColor is not null : FindColor(property) is not null;

    /// <summary>The named colour; white (and false from <see cref="HasColor"/>) when absent.</summary>
    public Color GetColor(string property) =>
        property == MainColorProperty ? Color : FindColor(property)?.color ?? Color.White;

    public void SetColor(string property, Color color)
    {
        if (property == MainColorProperty)
        {
            _mainColor = color;
        }
        else if (FindColor(property) is { } entry)
        {
            entry.color = color;
        }
        else
        {
            _colors.Add(new MaterialColor { name = property, color = color });
        }
        Version++;
    }

    public bool RemoveColor(string property)
    {
        var removed = property == MainColorProperty
            ? _mainColor is not null
            : _colors.RemoveAll(c => c.name == property) > 0;
        if (property == MainColorProperty)
        {
            _mainColor = null;
        }
        if (removed)
        {
            Version++;
        }
        return removed;
    }

    public bool HasFloat(string property) => FindFloat(property) is not null;

    public float GetFloat(string property) => FindFloat(property)?.value ?? 0f;

    public void SetFloat(string property, float value)
    {
        if (FindFloat(property) is { } entry)
        {
            entry.value = value;
        }
        else
        {
            _floats.Add(new MaterialFloat { name = property, value = value });
        }
        Version++;
    }

    /// <summary>An independent copy with every property.</summary>
    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? _name, _mainColor, _mainColor is not null)
        {
            _textureName = _textureName,
            _transparent = _transparent,
        };
        foreach (var c in _colors)
        {
            copy._colors.Add(new MaterialColor { name = c.name, color = c.color });
        }
        foreach (var f in _floats)
        {
            copy._floats.Add(new MaterialFloat { name = f.name, value = f.value });
        }
        return copy;
    }

    private MaterialColor? FindColor(string name)
    {
        foreach (var c in _colors)
        {
            if (c.name == name)
            {
                return c;
            }
        }
        return null;
    }

    private MaterialFloat? FindFloat(string name)
    {
        foreach (var f in _floats)
        {
            if (f.name == name)
            {
                return f;
            }
        }
        return null;
    }

    public override string ToString() => _name;
}
