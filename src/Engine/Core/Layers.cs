namespace Whiskerfling.Engine;

/// <summary>The layer name table and layer masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Cat = 8;
    public const int Ghost = 9;
    public const int Level = 10;
    public const int Props = 11;

    /// <summary>Models shown only inside a UI model view, never in the scene itself.</summary>
    public const int Preview = 30;

    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[Default] = "Default";
        Names[1] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
        Names[Cat] = "Cat";
        Names[Ghost] = "GhostLayer";
        Names[Level] = "Level";
        Names[Props] = "Props";
        Names[Preview] = "Preview";
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string? LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : null;

    public static int Mask(params string[] names)
    {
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

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

/// <summary>A 32-bit set of layers. Template files give it as a number or a list of layer names.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params string[] names) => new(Layers.Mask(names));

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);
}
