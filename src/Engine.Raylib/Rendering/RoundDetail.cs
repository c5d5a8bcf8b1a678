using System.Numerics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// How finely a sphere or capsule is cut: segments around its axis and rings per round end. Small shapes on screen
/// take fewer triangles; a level is chosen only where its outline strays from the finest one's by less than
/// <see cref="TolerancePixels"/>, so the picture does not change.
/// </summary>
public readonly record struct RoundDetail(int Segments, int CapRings)
{
    /// <summary>The finest cut, used for shapes large on screen and for model views.</summary>
    public static readonly RoundDetail Full = new(MeshGeometry.RoundSegments, MeshGeometry.CapRings);

    /// <summary>The cuts from finest to coarsest.</summary>
    public static readonly IReadOnlyList<RoundDetail> Levels = [Full, new(12, 3), new(10, 3), new(8, 2), new(6, 2)];

    /// <summary>How far (pixels) a coarser outline may stray from the true round one.</summary>
    public const float TolerancePixels = 0.4f;

    /// <summary>
    /// The largest distance between the true round outline and this cut's, as a share of the radius: the sag of the
    /// widest chord, around the axis or along a round end.
    /// </summary>
    public float Sag => 1f - MathF.Cos(MathF.PI / MathF.Min(Segments, 4 * CapRings));

    /// <summary>The index in <see cref="Levels"/> of the coarsest cut whose outline stays within the tolerance for a shape of this radius on screen.</summary>
    public static int LevelFor(float radiusPixels)
    {
        for (var i = Levels.Count - 1; i > 0; i--)
        {
            if (radiusPixels * Levels[i].Sag <= TolerancePixels)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>
    /// The radius on screen (pixels) of a sphere or capsule placed by <paramref name="shapeToWorld"/> (the unit shape
    /// into the world): a sphere's largest half-axis, a capsule's round ends. <paramref name="pixelsPerUnit"/> is
    /// pixels per world unit, at depth 1 when <paramref name="perspective"/> (then divided by the depth of the shape's
    /// nearest point); a shape reaching the camera's plane counts as infinitely large.
    /// </summary>
    public static float ScreenRadius(MeshShape shape, in Matrix4x4 shapeToWorld, float depth, float pixelsPerUnit, bool perspective)
    {
        var m = shapeToWorld;
        var x = new Vector3(m.M11, m.M12, m.M13).Length();
        var y = new Vector3(m.M21, m.M22, m.M23).Length();
        var z = new Vector3(m.M31, m.M32, m.M33).Length();
        var radius = 0.5f * (shape == MeshShape.Sphere ? MathF.Max(y, MathF.Max(x, z)) : MathF.Max(x, z));
        if (!perspective)
        {
            return radius * pixelsPerUnit;
        }
        var near = depth - radius;
        return near <= NearestDepth ? float.PositiveInfinity : radius * pixelsPerUnit / near;
    }

    /// <summary>Shapes closer than this to the camera's plane (world units) keep the full cut.</summary>
    public const float NearestDepth = 0.05f;
}
