using System.Numerics;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// Where a level's camera stands so the game shows the whole level: the camera of the level pieces (field of view 40,
/// looking along +x, tilted 4° down) pulled back until the pieces, the start with room above it for the cat's flights,
/// and the goal fit a 16:9 view below the buttons' band.
/// </summary>
public static class LevelFraming
{
    public const float FieldOfView = 40f;
    public const float Tilt = 4f;
    public const float Aspect = 16f / 9f;
    public const float NearestDistance = 9f;
    public const float FarthestDistance = 45f;

    /// <summary>Room kept above the start for the cat's flights, in world units.</summary>
    public const float FlightRoom = 5f;

    /// <summary>The share of the view's height at the top that the buttons cover.</summary>
    public const float ButtonBand = 0.18f;

    /// <summary>The camera for a level whose pieces cover <paramref name="bounds"/> (world z as x, world y as y).</summary>
    public static Vector3 CameraFor(Rect bounds)
    {
        var margin = 1.2f;
        var width = bounds.Width + 2f * margin;
        var height = (bounds.Height + 2f * margin) / (1f - ButtonBand);
        var tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var distance = MathF.Max(height / (2f * tan), width / (2f * tan * Aspect));
        distance = Math.Clamp(distance, NearestDistance, FarthestDistance);
        var halfHeight = distance * tan;
        // The view's middle, lowered by the tilt, sits above the pieces' middle by half the buttons' band.
        var middle = bounds.Center.Y + halfHeight * ButtonBand;
        var y = middle + distance * MathF.Tan(Tilt * MathF.PI / 180f);
        return new Vector3(PieceMath.Quantize(-distance), PieceMath.Quantize(y), PieceMath.Quantize(bounds.Center.X));
    }

    /// <summary>The camera for <paramref name="document"/>: its own, or framed from its pieces' extents.</summary>
    public static Vector3 CameraFor(LevelDocument document, PieceCatalog catalog) =>
        document.Camera ?? CameraFor(Extent(document, catalog));

    /// <summary>What the level covers: its pieces (a long ground only near the others), the start's flights and the goal.</summary>
    public static Rect Extent(LevelDocument document, PieceCatalog catalog)
    {
        Rect? core = null;
        foreach (var p in document.Pieces)
        {
            if (catalog.Find(p.Key) is { Role: not PieceRole.Piece })
            {
                var r = new Rect(p.At.X - 1.5f, p.At.Y - 0.5f, 3f, p.Key == PieceCatalog.StartName ? FlightRoom + 0.5f : 2f);
                core = core is { } c ? PieceBounds.Union(c, r) : r;
            }
        }
        Rect? all = core;
        foreach (var p in document.Pieces)
        {
            if (catalog.Find(p.Key) is not { Role: PieceRole.Piece } type)
            {
                continue;
            }
            var r = Placed(p, type);
            if (core is { } c)
            {
                // A ground running far off the sides counts only where it meets the rest.
                var grown = Rect.FromMinMax(c.Min - new Vector2(8f, 6f), c.Max + new Vector2(8f, 6f));
                var min = Vector2.Max(r.Min, grown.Min);
                var max = Vector2.Min(r.Max, grown.Max);
                if (min.X > max.X || min.Y > max.Y)
                {
                    continue;
                }
                r = Rect.FromMinMax(min, max);
            }
            all = all is { } a ? PieceBounds.Union(a, r) : r;
        }
        return all ?? new Rect(-3f, -1f, 6f, 6f);
    }

    /// <summary>The rectangle a piece covers from its type's extent, its scale, turn and place.</summary>
    public static Rect Placed(PlacedPiece piece, PieceType type)
    {
        var local = type.LocalBounds;
        var scale = type.HasSize ? PiecePose.Size(piece, type) : PiecePose.Scale(piece, type);
        var min = new Vector2(local.X * scale.Z, local.Y * scale.Y);
        var max = new Vector2(local.XMax * scale.Z, local.YMax * scale.Y);
        var (sin, cos) = MathF.SinCos(piece.Angle * MathF.PI / 180f);
        var flip = piece.Flipped ? -1f : 1f;
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        foreach (var corner in (ReadOnlySpan<Vector2>)[min, max, new(min.X, max.Y), new(max.X, min.Y)])
        {
            var c = new Vector2(corner.X * flip, corner.Y);
            var turned = new Vector2(c.X * cos - c.Y * sin, c.X * sin + c.Y * cos) + piece.At;
            lo = Vector2.Min(lo, turned);
            hi = Vector2.Max(hi, turned);
        }
        return Rect.FromMinMax(lo, hi);
    }
}
