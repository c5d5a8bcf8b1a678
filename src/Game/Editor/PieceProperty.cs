using System.Globalization;
using System.Reflection;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// An inspector field of a piece, resolved against its template: where it is written, the kind of value, its range
/// (the field's <c>[ValueRange]</c> narrowed by the palette) and the template's own value as the default.
/// </summary>
public sealed class PieceProperty
{
    internal PieceProperty(PieceFieldSpec spec, PieceValueKind kind, double min, double max, double step, double defaultValue, IReadOnlyList<string> choices, FieldInfo? field)
    {
        Spec = spec;
        Kind = kind;
        Min = min;
        Max = max;
        Step = step;
        Choices = choices;
        Field = field;
        Default = Clamp(defaultValue);
    }

    public PieceFieldSpec Spec { get; }

    public string Key => Spec.key;

    public string Label => Spec.label;

    public PieceValueKind Kind { get; }

    public double Min { get; }

    public double Max { get; }

    public double Step { get; }

    public double Default { get; }

    /// <summary>The names of a choice's values, in order.</summary>
    public IReadOnlyList<string> Choices { get; }

    /// <summary>The component field written, or null for a part of a position.</summary>
    public FieldInfo? Field { get; }

    /// <summary>A part of an object's position rather than a component field.</summary>
    public bool IsPosition => Field is null;

    /// <summary>The value brought into range and to the precision a file keeps.</summary>
    public double Clamp(double value)
    {
        if (double.IsNaN(value))
        {
            value = Default;
        }
        var v = Math.Clamp(value, Min, Max);
        return Kind switch
        {
            PieceValueKind.Number => PieceMath.Quantize(v),
            _ => Math.Round(v),
        };
    }

    /// <summary>The value as the inspector shows it.</summary>
    public string Format(double value) => Kind switch
    {
        PieceValueKind.Switch => value >= 0.5 ? "on" : "off",
        PieceValueKind.Choice => Choices[(int)Math.Clamp(Math.Round(value), 0, Choices.Count - 1)],
        PieceValueKind.Whole => ((long)Math.Round(value)).ToString(CultureInfo.InvariantCulture),
        _ => value.ToString("0.##", CultureInfo.InvariantCulture),
    };
}
