namespace Whiskerfling.Engine;

/// <summary>
/// How a surface looks: a main colour (the "_Color" property), further named colours and floats,
/// an optional texture name and a transparency flag. Materials are shared assets; <see cref="Clone"/> makes an own copy.
/// </summary>
public sealed class Material
{
    public const string MainColorProperty = "_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material() : this("Material")
    {
    }

    /// <param name="hasMainColor">False for a surface without the "_Color" property.</param>
    public Material(string name, Color? color = null, bool hasMainColor = true)
    {
        Name = name;
        if (hasMainColor)
        {
            _colors[MainColorProperty] = color ?? Color.White;
        }
    }

    public string Name { get; set; }

    /// <summary>The main colour ("_Color"); white when the material has none. Setting it adds the property.</summary>
    public Color Color
    {
        get => _colors.TryGetValue(MainColorProperty, out var c) ? c : Color.White;
        set => SetColor(MainColorProperty, value);
    }

    /// <summary>Name of a texture resource drawn on the surface, if any.</summary>
    public string? TextureName { get; set; }

    /// <summary>Drawn with alpha blending after the opaque surfaces.</summary>
    public bool Transparent { get; set; }

    /// <summary>Grows on every change, so a drawer can cache what it built from the material.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public bool HasColor(string property) => _colors.ContainsKey(property);

    /// <summary>The named colour; white (and false from <see cref="HasColor"/>) when absent.</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;

    public void SetColor(string property, Color color)
    {
        _colors[property] = color;
        Version++;
    }

    public bool RemoveColor(string property)
    {
        var removed = _colors.Remove(property);
        if (removed)
        {
            Version++;
        }
        return removed;
    }

    public bool HasFloat(string property) => _floats.ContainsKey(property);

    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetFloat(string property, float value)
    {
        _floats[property] = value;
        Version++;
    }

    /// <summary>An independent copy with every property.</summary>
    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name, hasMainColor: false) { TextureName = TextureName, Transparent = Transparent };
        foreach (var (k, v) in _colors)
        {
            copy._colors[k] = v;
        }
        foreach (var (k, v) in _floats)
        {
            copy._floats[k] = v;
        }
        return copy;
    }

    public override string ToString() => Name;
}
