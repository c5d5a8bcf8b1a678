using System.Numerics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// Low-poly geometry of the primitive shapes, each fitting the unit box centred on the origin with round shapes
/// along y. Triangles wind counter-clockwise seen from outside (their facing side).
/// </summary>
public sealed class MeshGeometry
{
    /// <summary>Segments around round shapes: few triangles, since software GL pays per triangle.</summary>
    public const int RoundSegments = 14;

    /// <summary>Rings per half of a sphere or capsule.</summary>
    public const int CapRings = 4;

    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<ushort> _indices = [];

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> TexCoords => _uvs;
    public IReadOnlyList<ushort> Indices => _indices;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Builds a shape. <paramref name="capsuleAspect"/> is height over diameter (capsules only, at least 1).</summary>
    public static MeshGeometry Build(MeshShape shape, float capsuleAspect = 2f) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Sphere => Sphere(),
        MeshShape.Capsule => Capsule(capsuleAspect),
        MeshShape.Cylinder => Cylinder(),
        MeshShape.Cone => Cone(),
        MeshShape.Quad => Quad(),
        _ => Box(),
    };

    public static MeshGeometry Box()
    {
        var g = new MeshGeometry();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var a = g.Vertex(c - u * 0.5f - v * 0.5f, n, new(0, 0));
            var b = g.Vertex(c + u * 0.5f - v * 0.5f, n, new(1, 0));
            var d = g.Vertex(c + u * 0.5f + v * 0.5f, n, new(1, 1));
            var e = g.Vertex(c - u * 0.5f + v * 0.5f, n, new(0, 1));
            g.Triangle(a, b, d);
            g.Triangle(a, d, e);
        }
        return g;
    }

    public static MeshGeometry Quad()
    {
        var g = new MeshGeometry();
        var n = -Vector3.UnitZ;
        var a = g.Vertex(new(-0.5f, -0.5f, 0), n, new(0, 1));
        var b = g.Vertex(new(0.5f, -0.5f, 0), n, new(1, 1));
        var c = g.Vertex(new(0.5f, 0.5f, 0), n, new(1, 0));
        var d = g.Vertex(new(-0.5f, 0.5f, 0), n, new(0, 0));
        g.Triangle(a, b, c);
        g.Triangle(a, c, d);
        return g;
    }

    public static MeshGeometry Sphere() => Capsule(1f);

    /// <summary>
    /// A capsule of height over diameter <paramref name="aspect"/>, squeezed into the unit box so that scaling
    /// it to (diameter, height, diameter) gives round ends. Aspect 1 is a sphere.
    /// </summary>
    public static MeshGeometry Capsule(float aspect)
    {
        aspect = MathF.Max(1f, aspect);
        var g = new MeshGeometry();
        var capHeight = 0.5f / aspect; // y extent of each round end inside the unit box
        var half = 0.5f - capHeight;   // half length of the straight part
        var rows = new List<(float Y, float Radius, float NormalY, float NormalR)>();
        // Bottom end from the pole to the equator, then the top end; a sphere shares its equator row.
        for (var end = 0; end < 2; end++)
        {
            for (var i = 0; i <= CapRings; i++)
            {
                if (end == 1 && i == 0 && half < 1e-4f)
                {
                    continue;
                }
                var lat = end == 0 ? -MathF.PI / 2 + MathF.PI / 2 * i / CapRings : MathF.PI / 2 * i / CapRings;
                var centre = end == 0 ? -half : half;
                rows.Add((centre + MathF.Sin(lat) * capHeight, 0.5f * MathF.Cos(lat), MathF.Sin(lat), MathF.Cos(lat)));
            }
        }
        AddLathe(g, rows, aspect);
        return g;
    }

    public static MeshGeometry Cylinder()
    {
        var g = new MeshGeometry();
        AddLathe(g, [(-0.5f, 0.5f, 0f, 1f), (0.5f, 0.5f, 0f, 1f)], 1f);
        AddDisc(g, 0.5f, Vector3.UnitY);
        AddDisc(g, -0.5f, -Vector3.UnitY);
        return g;
    }

    public static MeshGeometry Cone()
    {
        var g = new MeshGeometry();
        // Side normal of a cone of radius 0.5 and height 1: tilted up by atan(0.5).
        var ny = 0.5f / MathF.Sqrt(1.25f);
        var nr = 1f / MathF.Sqrt(1.25f);
        var n = RoundSegments;
        for (var i = 0; i < n; i++)
        {
            var a0 = MathF.Tau * i / n;
            var a1 = MathF.Tau * (i + 1) / n;
            var am = (a0 + a1) * 0.5f;
            var p0 = g.Vertex(new(0.5f * MathF.Cos(a0), -0.5f, 0.5f * MathF.Sin(a0)), Dir(a0, nr, ny), new((float)i / n, 1));
            var p1 = g.Vertex(new(0.5f * MathF.Cos(a1), -0.5f, 0.5f * MathF.Sin(a1)), Dir(a1, nr, ny), new((float)(i + 1) / n, 1));
            var tip = g.Vertex(new(0, 0.5f, 0), Dir(am, nr, ny), new((i + 0.5f) / n, 0));
            g.Triangle(p0, p1, tip);
        }
        AddDisc(g, -0.5f, -Vector3.UnitY);
        return g;
    }

    private static Vector3 Dir(float angle, float radial, float y) => new(radial * MathF.Cos(angle), y, radial * MathF.Sin(angle));

    // A surface of revolution around y through the given rows (bottom to top).
    private static void AddLathe(MeshGeometry g, List<(float Y, float Radius, float NormalY, float NormalR)> rows, float aspect)
    {
        var n = RoundSegments;
        var first = g.VertexCount;
        for (var r = 0; r < rows.Count; r++)
        {
            var (y, radius, ny, nr) = rows[r];
            // The unit-box mesh is stretched to (d, h, d) when drawn, and normals go through the inverse-transpose
            // of that stretch; storing the stretched shape's normal with y times h/d makes them come out right.
            var normal = new Vector3(nr, ny * aspect, 0);
            for (var i = 0; i <= n; i++)
            {
                var a = MathF.Tau * i / n;
                var dir = Vector3.Normalize(new Vector3(normal.X * MathF.Cos(a), normal.Y, normal.X * MathF.Sin(a)));
                g.Vertex(new(radius * MathF.Cos(a), y, radius * MathF.Sin(a)), dir, new((float)i / n, 1f - (float)r / (rows.Count - 1)));
            }
        }
        for (var r = 0; r < rows.Count - 1; r++)
        {
            for (var i = 0; i < n; i++)
            {
                var a = (ushort)(first + r * (n + 1) + i);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + n + 1);
                var d = (ushort)(c + 1);
                // Skip the degenerate triangles at the poles.
                if (rows[r].Radius > 1e-4f)
                {
                    g.Triangle(a, b, d);
                }
                if (rows[r + 1].Radius > 1e-4f)
                {
                    g.Triangle(a, d, c);
                }
            }
        }
    }

    private static void AddDisc(MeshGeometry g, float y, Vector3 normal)
    {
        var n = RoundSegments;
        var centre = g.Vertex(new(0, y, 0), normal, new(0.5f, 0.5f));
        var first = g.VertexCount;
        for (var i = 0; i <= n; i++)
        {
            var a = MathF.Tau * i / n;
            g.Vertex(new(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a)), normal, new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (var i = 0; i < n; i++)
        {
            g.Triangle(centre, (ushort)(first + i), (ushort)(first + i + 1));
        }
    }

    private ushort Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (_positions.Count >= ushort.MaxValue)
        {
            throw new InvalidOperationException("A primitive mesh has at most 65535 vertices.");
        }
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return (ushort)(_positions.Count - 1);
    }

    // Adds a triangle wound to face the way its vertex normals point.
    private void Triangle(ushort a, ushort b, ushort c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        var normal = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, normal) < 0)
        {
            (b, c) = (c, b);
        }
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }
}
