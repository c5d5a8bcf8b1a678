/*
 * Checks how the cut of a round shape is picked from its radius on screen, and how that radius
 * comes from the shape's placement and depth. Level 0 is for the largest radii, and higher levels
 * are for smaller ones. The two halves meet at infinity: a shape reaching the camera gets an
 * infinite radius, which selects level 0.
 */
using System.Numerics;
using Whiskerfling.Engine.Raylib.Rendering;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Desktop.Tests.Drawing;

public class RoundDetailTests
{
    [Theory]
    [InlineData(0f, 4)]
    [InlineData(2f, 4)]
    [InlineData(3.5f, 3)]
    [InlineData(5f, 3)]
    [InlineData(8f, 2)]
    [InlineData(11f, 1)]
    [InlineData(12f, 0)]
    [InlineData(300f, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void The_coarsest_cut_whose_outline_strays_less_than_the_tolerance_is_chosen(float radiusPixels, int level)
    {
        Assert.Equal(level, RoundDetail.LevelFor(radiusPixels));
    }

    [Fact]
    public void Every_level_strays_at_most_the_tolerance_at_the_largest_radius_it_is_chosen_for()
    {
        for (var r = 0.5f; r < 40f; r += 0.25f)
        {
            var level = RoundDetail.Levels[RoundDetail.LevelFor(r)];
            // The full cut is exempt because no finer one exists to switch to. The others must
            // keep radius times sag within 0.4 pixels.
            Assert.True(level == RoundDetail.Full || r * level.Sag <= 0.4f, $"radius {r}: {level} strays {r * level.Sag} px");
        }
    }

    [Theory]
    // A sphere of 0.2 across, 10 units away, in a 40° view 720 pixels high: 0.1 × 360 / tan 20° / 9.9 ≈ 10 px.
    [InlineData(MeshShape.Sphere, 0.2f, 0.2f, 0.2f, 10f, 9.99f)]
    // A stretched sphere counts its largest half-axis: 0.3 × 989 / 9.7.
    [InlineData(MeshShape.Sphere, 0.2f, 0.6f, 0.2f, 10f, 30.59f)]
    // A capsule's round ends are as wide as it is across, whatever its length.
    [InlineData(MeshShape.Capsule, 0.2f, 3f, 0.2f, 10f, 9.99f)]
    public void The_radius_on_screen_follows_size_and_depth(MeshShape shape, float x, float y, float z, float depth, float pixels)
    {
        var pixelsPerUnit = 360f / MathF.Tan(20f * MathF.PI / 180f);
        // Scale comes first, so the rotation mixes the axes and the sizes can't be read off the
        // matrix diagonal.
        var place = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(3, 1, 2);

        var radius = RoundDetail.ScreenRadius(shape, place, depth, pixelsPerUnit, perspective: true);

        Assert.Equal(pixels, radius, 0.1f);
    }

    [Fact]
    public void A_shape_reaching_the_camera_keeps_the_full_cut_and_an_orthographic_view_ignores_depth()
    {
        var place = Matrix4x4.CreateScale(1f);

        // The unit sphere's radius of 0.5 exceeds the depth of 0.4, so no finite projection is
        // left to divide by.
        Assert.Equal(float.PositiveInfinity, RoundDetail.ScreenRadius(MeshShape.Sphere, place, 0.4f, 1000f, perspective: true));
        // Without perspective the radius is 0.5 × 100 = 50, even behind the camera.
        Assert.Equal(50f, RoundDetail.ScreenRadius(MeshShape.Sphere, place, -5f, 100f, perspective: false));
        Assert.Equal(50f, RoundDetail.ScreenRadius(MeshShape.Sphere, place, 500f, 100f, perspective: false));
    }
}
