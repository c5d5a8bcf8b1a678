namespace Whiskerfling.Engine.Core;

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
