using System.Globalization;
using System.Numerics;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// The range a number field (or each part of a vector field) must lie in when it is set from data; a value outside
/// it fails the load with the file, the JSON path and the line.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ValueRangeAttribute : Attribute
{
    /// <summary>The largest position, size or scale worth having: beyond it float precision breaks physics and drawing.</summary>
    public const double MaxDistance = 100_000;

    public ValueRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }

    public double Max { get; }

    /// <summary>The value must be above <see cref="Min"/>, not equal to it.</summary>
    public bool AboveMin { get; init; }

    /// <summary>The value must be below <see cref="Max"/>, not equal to it.</summary>
    public bool BelowMax { get; init; }

    public bool Allows(double value) =>
        (AboveMin ? value > Min : value >= Min) && (BelowMax ? value < Max : value <= Max);

    /// <summary>Like "above 0", "0 to 2" or "above 0 and below 180".</summary>
    public string Describe()
    {
        var from = AboveMin ? $"above {Number(Min)}" : $"at least {Number(Min)}";
        if (double.IsPositiveInfinity(Max) || Max >= float.MaxValue)
        {
            return from;
        }
        if (!AboveMin && !BelowMax)
        {
            return $"{Number(Min)} to {Number(Max)}";
        }
        return $"{from} and {(BelowMax ? "below" : "at most")} {Number(Max)}";
    }

    internal static string Number(double v) => v.ToString("G6", CultureInfo.InvariantCulture);

    /// <summary>The parts of a number or vector value, for checking one by one; empty for other values.</summary>
    internal static IEnumerable<double> Parts(object? value) => value switch
    {
        float f => [f],
        double d => [d],
        int i => [i],
        long l => [l],
        Vector2 v => [v.X, v.Y],
        Vector3 v => [v.X, v.Y, v.Z],
        Vector4 v => [v.X, v.Y, v.Z, v.W],
        _ => [],
    };
}
