/*
 * Checks raycasts and sphere overlaps against colliders at known places. Most tests start from
 * Row, which lines up three walls along x on two layers, so the expected distances follow from the
 * wall faces and the layer mask decides which walls count. The moving body test builds its own
 * scene.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Tests.Core;

namespace Whiskerfling.Engine.Tests.Physics;

public sealed class QueryTests
{
    private static PhysicsScene Row()
    {
        var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            var wall = s.Host.CreateObject("Wall" + i);
            wall.Layer = i == 0 ? TestLayers.Props : TestLayers.Level;
            // Centres are at x = 2, 5 and 8 and the walls are 1 thick, so the faces towards the
            // origin are at 1.5, 4.5 and 7.5.
            wall.Transform.Position = new Vector3(2f + 3f * i, 0f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 4f);
        }
        s.Steps(1);
        return s;
    }

    /// <summary>
    /// A mask of -1 has all bits set. With only the Level bit the ray must pass through Wall0 and
    /// report Wall1.
    /// </summary>
    [Theory]
    [InlineData(-1, "Wall0", 1.5f)]
    [InlineData(1 << TestLayers.Level, "Wall1", 4.5f)]
    [InlineData(1 << TestLayers.Props, "Wall0", 1.5f)]
    public void Raycast_hits_the_first_collider_on_the_masked_layers(int mask, string expected, float distance)
    {
        using var s = Row();
        // The direction has length 2 on purpose: the distance must still come back in world units,
        // 1.5 and not 0.75.
        Assert.True(s.Physics.Raycast(Vector3.Zero, new Vector3(2f, 0f, 0f), 100f, mask, out var hit));
        Assert.Equal(expected, hit.Collider.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(distance, 0f, 0f), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Theory]
    [InlineData(1f, 0)]       // too short
    [InlineData(100f, 1 << TestLayers.Cat)]
    public void Raycast_misses_beyond_its_length_or_outside_its_mask(float length, int mask)
    {
        using var s = Row();
        // A mask of 0 in the data is replaced by Everything, so that case can fail only on length:
        // 1 is short of the face at 1.5. No wall is on the Cat layer.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, length, mask == 0 ? LayerMask.Everything : mask, out _));
    }

    [Fact]
    public void Raycast_finds_moving_bodies_where_they_are_now()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var ball = s.Ball("Ball", new Vector3(0f, 0f, 0f), 0.5f);
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 5f, 0f);
        // 50 steps at speed 5 lift the ball to y = 5. The ray at that height would miss the ball's
        // starting place.
        s.Steps(50);
        Assert.True(s.Physics.Raycast(new Vector3(-5f, 5f, 0f), Vector3.UnitX, 10f, LayerMask.Everything, out var hit));
        Assert.Same(ball.GetComponent<Collider>(), hit.Collider);
        Assert.Same(ball.GetComponent<RigidBody>(), hit.Body);
    }

    [Fact]
    public void Overlap_sphere_returns_the_colliders_it_touches()
    {
        using var s = Row();
        // The centre is 1 away from the facing sides of Wall0 (2.5) and Wall1 (4.5), so radius 1.2
        // touches both and 0.9 neither. Names are sorted so the order of the results does not
        // matter.
        var names = s.Physics.OverlapSphere(new Vector3(3.5f, 1f, 0f), 1.2f, LayerMask.Everything).Select(c => c.SceneObject.Name).Order();
        Assert.Equal("Wall0, Wall1", string.Join(", ", names));
        var level = s.Physics.OverlapSphere(new Vector3(3.5f, 1f, 0f), 1.2f, 1 << TestLayers.Level);
        Assert.Equal("Wall1", Assert.Single(level).SceneObject.Name);
        Assert.Empty(s.Physics.OverlapSphere(new Vector3(3.5f, 1f, 0f), 0.9f, LayerMask.Everything));
    }
}
