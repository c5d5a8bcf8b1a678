/*
 * Checks the meshes that MeshGeometry builds by their geometry and not against stored vertices.
 * The tests that run over Shapes cover size, winding and the direction of normals; the last one
 * takes capsules of several proportions and stretches them as the drawer would. Positions and
 * Normals run in parallel, one entry per vertex, and Indices names three vertices per triangle.
 */
using System.Numerics;
using Whiskerfling.Engine.Raylib.Rendering;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Desktop.Tests.Drawing;

public class MeshGeometryTests
{
    /// <summary>
    /// Taken from the enum, so a new shape is tested without a change here.
    /// </summary>
    public static TheoryData<MeshShape> Shapes => [.. Enum.GetValues<MeshShape>()];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_fills_the_unit_box_centred_on_the_origin(MeshShape shape)
    {
        var g = MeshGeometry.Build(shape);

        var min = g.Positions.Aggregate(Vector3.Min);
        var max = g.Positions.Aggregate(Vector3.Max);
        // The quad is flat, so its box has no depth: both corners have z = 0.
        var expectedMin = shape == MeshShape.Quad ? new Vector3(-0.5f, -0.5f, 0) : new Vector3(-0.5f);
        var expectedMax = shape == MeshShape.Quad ? new Vector3(0.5f, 0.5f, 0) : new Vector3(0.5f);
        // Round shapes touch the box at their tessellated rim, which may fall a little short on one axis.
        Assert.True(Vector3.Distance(min, expectedMin) < 0.02f, $"min {min}");
        Assert.True(Vector3.Distance(max, expectedMax) < 0.02f, $"max {max}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_face_the_way_their_normals_point_and_none_is_degenerate(MeshShape shape)
    {
        var g = MeshGeometry.Build(shape);

        // A leftover index would make the loop below read past the end of the list.
        Assert.Equal(0, g.Indices.Count % 3);
        for (var i = 0; i < g.Indices.Count; i += 3)
        {
            var (a, b, c) = (g.Indices[i], g.Indices[i + 1], g.Indices[i + 2]);
            // The cross product of two edges is perpendicular to the triangle and its length is
            // twice the area. The order of a, b and c decides which side it points to.
            var face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
            Assert.True(face.Length() > 1e-6f, $"triangle {i / 3} of {shape} has no area");
            // The sum is not normalized, because only the sign of the dot product matters.
            var normal = g.Normals[a] + g.Normals[b] + g.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"triangle {i / 3} of {shape} faces inwards");
        }
        Assert.All(g.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_point_their_normals_outwards(MeshShape shape)
    {
        var g = MeshGeometry.Build(shape);
        // The quad passes through the origin, so the dot product below would be 0 for its vertices
        // and the general check would fail.
        if (shape == MeshShape.Quad)
        {
            Assert.All(g.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
            return;
        }
        for (var i = 0; i < g.VertexCount; i++)
        {
            // From the centre every surface point is reached going out along its normal (all shapes are convex).
            Assert.True(Vector3.Dot(g.Positions[i], g.Normals[i]) > 0, $"vertex {i} of {shape}");
        }
    }

    [Theory]
    [InlineData(MeshShape.Box, 12)]
    [InlineData(MeshShape.Quad, 2)]
    [InlineData(MeshShape.Sphere, 250)]
    [InlineData(MeshShape.Capsule, 300)]
    [InlineData(MeshShape.Cylinder, 80)]
    [InlineData(MeshShape.Cone, 40)]
    public void Shapes_stay_low_poly(MeshShape shape, int maxTriangles)
    {
        // The lower limit of 2 is the quad's count; it also catches a shape that comes out empty.
        var g = MeshGeometry.Build(shape);

        Assert.InRange(g.TriangleCount, 2, maxTriangles);
    }

    /// <summary>
    /// The first case is the shortest capsule possible: height equals diameter, which makes it a
    /// sphere.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 3f)]
    [InlineData(0.3f, 1.2f)]
    public void A_capsule_stretched_to_its_size_has_round_ends_and_true_normals(float diameter, float height)
    {
        // The mesh is built for one proportion and still fills the unit box. For 0.5 by 3 the
        // ratio is 6, and each cap takes 0.25 / 3, a twelfth of the height, so that the stretch
        // makes it round.
        var g = MeshGeometry.Capsule(height / diameter);
        var scale = new Vector3(diameter, height, diameter);
        var radius = diameter / 2;
        // Half the length of the segment between the cap centres: 3 / 2 - 0.25 = 1.25 for the 0.5
        // by 3 capsule, and 0 for the sphere.
        var half = height / 2 - radius;

        for (var i = 0; i < g.VertexCount; i++)
        {
            var p = g.Positions[i] * scale;
            // Every surface point lies one radius from the capsule's axis segment...
            var onAxis = new Vector3(0, Math.Clamp(p.Y, -half, half), 0);
            Assert.Equal(radius, Vector3.Distance(p, onAxis), 3);
            // ...and its normal, carried through the inverse-transpose of the stretch, points straight away from it.
            var expected = Vector3.Normalize(p - onAxis);
            var drawn = Vector3.Normalize(g.Normals[i] / scale);
            // A dot product of 0.999 allows an error of about 2.6 degrees.
            Assert.True(Vector3.Dot(expected, drawn) > 0.999f, $"vertex {i}: {drawn} vs {expected}");
        }
    }
}
