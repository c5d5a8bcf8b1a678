using System.Collections.Immutable;
using System.Numerics;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// One piece of a level being edited. Positions are in the play plane as the player sees it: <see cref="At"/>.X is the
/// world z (right on screen), .Y the world y (up); the piece sits at x = 0.
/// </summary>
/// <param name="Id">Unique in its level while it is edited (a file keeps the order of pieces, not their ids).</param>
/// <param name="Key">The piece (its template, or "Start").</param>
/// <param name="At">Where it stands, in world units.</param>
/// <param name="Angle">Degrees about the view axis, counter-clockwise as seen.</param>
/// <param name="Scale">Width (.X) and height (.Y) factors.</param>
/// <param name="Flipped">Facing the other way.</param>
/// <param name="Values">Its inspector fields, in the order of its type's properties.</param>
public sealed record PlacedPiece(int Id, string Key, Vector2 At, float Angle, Vector2 Scale, bool Flipped, ImmutableArray<double> Values)
{
    public double Value(PieceType type, string key) => type.IndexOf(key) is var i and >= 0 ? Values[i] : double.NaN;

    public bool Equals(PlacedPiece? other) => other is not null && Id == other.Id && SamePiece(other);

    public override int GetHashCode() => HashCode.Combine(Id, Key, At, Angle, Scale, Flipped, Values.Length);

    /// <summary>The same piece in the same place and state, whatever its id.</summary>
    public bool SamePiece(PlacedPiece other) =>
        Key == other.Key && At == other.At && Angle == other.Angle && Scale == other.Scale && Flipped == other.Flipped &&
        Values.AsSpan().SequenceEqual(other.Values.AsSpan());

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Key} #{Id} at ({At.X}, {At.Y}) turned {Angle}{(Flipped ? " flipped" : "")} scaled ({Scale.X}, {Scale.Y}) [{string.Join(", ", Values)}]");

    /// <summary>Differs from <paramref name="other"/> only in where it stands, its turn or its scale.</summary>
    public bool SameBuild(PlacedPiece other) =>
        Key == other.Key && Values.AsSpan().SequenceEqual(other.Values.AsSpan());
}
