using System.Numerics;

namespace Whiskerfling.Game.Editor;

/// <summary>How a placed piece's stand, turn, facing and scale become its object's transform (and size field).</summary>
public static class PiecePose
{
    /// <summary>The world position: the play plane at x = 0.</summary>
    public static Vector3 Position(PlacedPiece piece) => new(0f, piece.At.Y, piece.At.X);

    /// <summary>
    /// Euler degrees (x, y, z): the view looks along +x, so a turn seen counter-clockwise is a negative turn about x;
    /// a flipped piece is turned half round about y first, which mirrors the screen and the sense of the turn.
    /// </summary>
    public static Vector3 Euler(PlacedPiece piece) =>
        piece.Flipped ? new Vector3(PieceMath.Quantize(piece.Angle), 180f, 0f) : new Vector3(PieceMath.Quantize(-piece.Angle) + 0f, 0f, 0f);

    /// <summary>The transform's scale: the piece's own, its height and width multiplied (one for a sized piece).</summary>
    public static Vector3 Scale(PlacedPiece piece, PieceType type) => type.HasSize
        ? Vector3.One
        : Quantize(new Vector3(type.Kind.scale.X, type.Kind.scale.Y * piece.Scale.Y, type.Kind.scale.Z * piece.Scale.X));

    /// <summary>The size field of a sized piece.</summary>
    public static Vector3 Size(PlacedPiece piece, PieceType type) =>
        Quantize(new Vector3(type.Kind.size.X, type.Kind.size.Y * piece.Scale.Y, type.Kind.size.Z * piece.Scale.X));

    /// <summary>The width and height factors that give <paramref name="scaleOrSize"/> from the piece's own.</summary>
    public static Vector2 FactorsOf(Vector3 scaleOrSize, Vector3 unit) =>
        new(unit.Z == 0f ? 1f : scaleOrSize.Z / unit.Z, unit.Y == 0f ? 1f : scaleOrSize.Y / unit.Y);

    private static Vector3 Quantize(Vector3 v) => new(PieceMath.Quantize(v.X), PieceMath.Quantize(v.Y), PieceMath.Quantize(v.Z));
}
