namespace Whiskerfling.Engine.Core;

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
