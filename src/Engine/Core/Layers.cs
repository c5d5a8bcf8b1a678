namespace Whiskerfling.Engine;

/// <summary>
/// The layers the engine itself knows, and name look-ups through the current host's <see cref="LayerNames"/>
/// (the game adds its own layers to that table when it sets the host up).
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>Models shown only inside a UI model view, never in the scene itself.</summary>
    public const int Preview = 30;

    /// <summary>The current host's table; a table of the engine's own names when no host runs.</summary>
    public static LayerNames Current => GameHost.Current?.LayerNames ?? new LayerNames();

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name) => Current.NameToLayer(name);

    public static string? LayerToName(int layer) => Current.LayerToName(layer);

    public static int Mask(params string[] names) => Current.Mask(names);

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

/// <summary>A host's layer name table: the engine's own layers, plus those the game defines.</summary>
public sealed class LayerNames
{
    private readonly string?[] _names = new string?[32];

    public LayerNames()
    {
        _names[Layers.Default] = "Default";
        _names[Layers.TransparentFX] = "TransparentFX";
        _names[Layers.IgnoreRaycast] = "Ignore Raycast";
        _names[Layers.Water] = "Water";
        _names[Layers.UI] = "UI";
        _names[Layers.Preview] = "Preview";
    }

    /// <summary>Names a layer; defining the same name for the same layer again changes nothing.</summary>
    /// <exception cref="ArgumentException">The layer is outside 0–31, already has another name, or the name belongs to another layer.</exception>
    public void Define(int layer, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (layer is < 0 or > 31)
        {
            throw new ArgumentException($"A layer is a number from 0 to 31, not {layer}.", nameof(layer));
        }
        if (_names[layer] is { } existing && existing != name)
        {
            throw new ArgumentException($"Layer {layer} is already \"{existing}\".", nameof(layer));
        }
        var other = NameToLayer(name);
        if (other >= 0 && other != layer)
        {
            throw new ArgumentException($"\"{name}\" is already layer {other}.", nameof(name));
        }
        _names[layer] = name;
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    public string? LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : null;

    public int Mask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l < 0)
            {
                throw new ArgumentException($"Unknown layer '{n}'.", nameof(names));
            }
            mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>A 32-bit set of layers. Template files give it as a number or a list of layer names.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of layer names of the current host's table.</summary>
    public static LayerMask Of(params string[] names) => new(Layers.Mask(names));

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);
}
