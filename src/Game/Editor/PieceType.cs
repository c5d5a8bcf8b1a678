using System.Collections.Immutable;
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor;

/// <summary>A palette piece resolved against its template: its family, its template's prototype and its inspector fields.</summary>
public sealed class PieceType
{
    internal PieceType(PieceKind kind, string family, SceneObject? prototype, IReadOnlyList<PieceProperty> properties, IReadOnlyDictionary<string, Vector3> basePositions)
    {
        Kind = kind;
        Family = family;
        Prototype = prototype;
        Properties = properties;
        Defaults = [.. properties.Select(p => p.Default)];
        BasePositions = basePositions;
        LocalBounds = kind.role == PieceRole.Start ? StartBounds
            : kind.sizeField.Length > 0 || prototype is null ? UnitBounds
            : PieceBounds.Of(prototype) ?? UnitBounds;
    }

    /// <summary>What a bare start marker stands for: a sitting cat.</summary>
    public static readonly Rect StartBounds = new(-0.45f, 0f, 0.9f, 0.9f);

    private static readonly Rect UnitBounds = new(-0.5f, -0.5f, 1f, 1f);

    /// <summary>
    /// What the piece draws at a scale of 1 unturned, around its origin (world z as x, y as y); a sized piece's unit
    /// box, to be multiplied by its size.
    /// </summary>
    public Rect LocalBounds { get; }

    public PieceKind Kind { get; }

    /// <summary>The key a level file names the piece by: its template, or "Start" for the start.</summary>
    public string Key => Kind.role == PieceRole.Start ? PieceCatalog.StartName : Kind.template;

    public string Label => Kind.label;

    public string Family { get; }

    public PieceRole Role => Kind.role;

    /// <summary>The template's prototype (shared: copy it, never change it); null for the start.</summary>
    public SceneObject? Prototype { get; }

    public IReadOnlyList<PieceProperty> Properties { get; }

    /// <summary>Each property's default, in the order of <see cref="Properties"/>.</summary>
    public ImmutableArray<double> Defaults { get; }

    /// <summary>The template's (or marker's) own local position of each object a position property moves, by path.</summary>
    public IReadOnlyDictionary<string, Vector3> BasePositions { get; }

    public bool HasSize => Kind.sizeField.Length > 0;

    public int IndexOf(string key)
    {
        for (var i = 0; i < Properties.Count; i++)
        {
            if (Properties[i].Key == key)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>A scale factor pair within the piece's limits and scaling (one factor for uniform pieces).</summary>
    public Vector2 ClampScale(Vector2 scale)
    {
        if (!Kind.Scalable)
        {
            return Vector2.One;
        }
        var x = Math.Clamp(PieceMath.Quantize(scale.X), Kind.minScale, Kind.maxScale);
        var y = Math.Clamp(PieceMath.Quantize(scale.Y), Kind.minScale, Kind.maxScale);
        return Kind.scaling == PieceScaling.Uniform ? new Vector2(x, x) : new Vector2(x, y);
    }
}
