/*
 * Drops a box on a floor and checks where it rests and that it hears a single contact.
 */
using System.Numerics;

namespace Whiskerfling.Engine.Tests.Physics;

public sealed class SmokeTests
{
    [Fact]
    public void Box_falls_and_rests_on_floor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 3, 0));
        var rec = box.AddComponent<MomentRecorder>();
        s.Steps(150);
        // Half the unit box's height above the floor's top at 0 is 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Contains("begin Floor", rec.Log);
        Assert.Equal("begin Floor", string.Join(",", rec.Log));
        var n = rec.Begins[0].Contacts[0].Normal;
        Assert.True(n.Y > 0.9f, $"normal {n}");
        // Positive while the box falls, so this is the floor's velocity as seen from the box.
        Assert.True(rec.Begins[0].RelativeVelocity.Y > 3f, $"rel {rec.Begins[0].RelativeVelocity}");
    }
}
