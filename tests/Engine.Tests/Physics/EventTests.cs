/*
 * Checks the messages that triggers and contacts send: who hears them, how often, in what order
 * and with what data. Most tests attach a MomentRecorder to an object, run some steps and compare
 * its log, whose entries are a word such as enter, stay, exit, begin or end followed by the other
 * object's name. Zone builds the trigger box that the trigger tests share. Several tests first
 * bring a pair into a known state, such as resting or asleep, and then change something, because
 * the message under test is the one caused by that change.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Tests.Core;

namespace Whiskerfling.Engine.Tests.Physics;

public sealed class EventTests
{
    /// <summary>
    /// Builds a 2 m trigger cube centred on the given point. It has a collider but no body, so it
    /// stays where it is put, and its recorder is returned so that tests can read what the zone
    /// heard.
    /// </summary>
    private static (SceneObject Zone, MomentRecorder ZoneLog) Zone(PhysicsScene s, Vector3 at)
    {
        var zone = s.Host.CreateObject("Zone");
        zone.Transform.Position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        return (zone, zone.AddComponent<MomentRecorder>());
    }

    [Fact]
    public void Body_passing_through_a_trigger_enters_stays_and_exits_without_being_stopped()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (_, zoneLog) = Zone(s, Vector3.Zero);
        var ball = s.Ball("Ball", new Vector3(-3f, 0f, 0f), 0.25f);
        var ballLog = ball.AddComponent<MomentRecorder>();
        var body = ball.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(5f, 0f, 0f);
        // Without damping the speed must still be 5 m/s at the end, so any loss would come from
        // the trigger acting on the ball.
        body.LinearDamping = 0f;

        // 60 steps at 5 m/s cover 6 m, from x = -3 to 3; the ball leaves the zone at 1.25.
        s.Steps(60);

        Assert.Equal(5f, body.Velocity.X, 4);
        var log = zoneLog.Log;
        Assert.Equal("enter Ball", log[0]);
        Assert.Equal("exit Ball", log[^1]);
        Assert.Equal(1, zoneLog.Count("enter Ball"));
        Assert.Equal(1, zoneLog.Count("exit Ball"));
        // In for 2.5 m (zone 2 m plus the ball) at 5 m/s: about 25 steps; stays fill the ones after entering.
        Assert.InRange(zoneLog.Count("stay Ball"), 22, 26);
        // The ball hears the same passage under the zone's name. Stays are dropped since their
        // number is allowed to vary.
        Assert.Equal("enter Zone, exit Zone", string.Join(", ", ballLog.Log.Where(e => !e.StartsWith("stay", StringComparison.Ordinal))));
        Assert.DoesNotContain(log, e => e.StartsWith("begin", StringComparison.Ordinal));
    }

    [Fact]
    public void Kinematic_body_moved_into_a_fixed_trigger_enters_it_and_a_trigger_turned_solid_stops_reporting()
    {
        using var s = new PhysicsScene();
        var (zone, zoneLog) = Zone(s, Vector3.Zero);
        var mover = s.Box("Mover", new Vector3(-4f, 0f, 0f), size: new Vector3(0.5f));
        mover.GetComponent<RigidBody>()!.IsKinematic = true;
        s.Steps(2);
        Assert.Empty(zoneLog.Log);

        // The box is set straight inside the zone without crossing its edge, so one step must find
        // the overlap by itself.
        mover.Transform.Position = new Vector3(0.2f, 0f, 0f);
        s.Steps(1);
        Assert.Equal("enter Mover", zoneLog.Text);

        // The boxes still overlap, yet the zone must report an exit because it is no longer a
        // trigger. The exact text also shows that no contact message follows.
        zone.GetComponent<BoxCollider>()!.IsTrigger = false;
        s.Steps(2);
        Assert.Equal("enter Mover, exit Mover", zoneLog.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Trigger_exit_fires_when_the_body_inside_is_destroyed_or_disabled(bool destroy)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var (_, zoneLog) = Zone(s, new Vector3(0f, 1f, 0f));
        var box = s.Box("Crate", new Vector3(0f, 0.5f, 0f));
        s.Steps(120);
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);
        Assert.Equal(1, zoneLog.Count("enter Crate"));
        Assert.Equal(0, zoneLog.Count("exit Crate"));
        var stays = zoneLog.Count("stay Crate");
        // The crate is asleep, and stays must keep coming at one per step, so five steps add
        // exactly five.
        s.Steps(5);
        Assert.Equal(stays + 5, zoneLog.Count("stay Crate"));

        if (destroy)
        {
            Component.Destroy(box);
        }
        else
        {
            box.SetActive(false);
        }
        // The exit must come once and be the last entry: a stay after it would mean the zone still
        // counted the crate as inside.
        s.Steps(3);
        Assert.Equal(1, zoneLog.Count("exit Crate"));
        Assert.Equal("exit Crate", zoneLog.Log[^1]);
    }

    [Fact]
    public void Moments_reach_the_collider_object_and_its_body_object_once_each()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var (_, zoneLog) = Zone(s, Vector3.Zero);
        var body = s.Host.CreateObject("Cat");
        body.Transform.Position = new Vector3(-3f, 0f, 0f);
        var rb = body.AddComponent<RigidBody>();
        // The collider sits on a child while the body is on the parent, so two different objects
        // must hear of the same overlap.
        var paw = s.Host.CreateObject("Paw", body.Transform);
        paw.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        paw.AddComponent<SphereCollider>().Radius = 0.2f;
        var bodyLog = body.AddComponent<MomentRecorder>();
        var pawLog = paw.AddComponent<MomentRecorder>();
        var selfLog = s.Ball("Solo", new Vector3(-3f, 0f, 3f), 0.2f);
        var soloRb = selfLog.GetComponent<RigidBody>()!;
        var soloLog = selfLog.AddComponent<MomentRecorder>();
        // This zone spans z from 2 to 4 and the first one from -1 to 1, so neither mover touches
        // the other's zone.
        var soloZone = Zone(s, new Vector3(0f, 0f, 3f));
        rb.Velocity = soloRb.Velocity = new Vector3(5f, 0f, 0f);

        // Both travel 2 m. The paw's front edge needs 1.3 m to reach its zone and the solo ball's
        // 1.8 m, so both enter and neither leaves.
        s.Steps(20);

        Assert.Equal(1, bodyLog.Count("enter Zone"));
        Assert.Equal(1, pawLog.Count("enter Zone"));
        // Collider and body share one object here, which must not get the message twice.
        Assert.Equal(1, soloLog.Count("enter Zone"));
        // The zone is told of the object that holds the collider, Paw, not of the body's object,
        // Cat.
        Assert.Equal(1, zoneLog.Count("enter Paw"));
        Assert.Equal(1, soloZone.ZoneLog.Count("enter Solo"));
    }

    [Fact]
    public void Contact_begins_with_the_other_side_and_the_impact_velocity_then_ends_after_parting()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.AddComponent<MomentRecorder>();
        var ball = s.Ball("Ball", new Vector3(0f, 1.75f, 0f), 0.5f);
        var log = ball.AddComponent<MomentRecorder>();

        // The fall takes about 0.5 s, or 25 steps, so 40 steps include the landing.
        s.Steps(40);

        Assert.Equal("begin Floor", log.Text);
        var hit = log.Begins[0];
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
        // The floor has no body, so the other side is known by its collider alone.
        Assert.Null(hit.Body);
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.ThisCollider);
        Assert.NotEmpty(hit.Contacts);
        // Normal points from the floor at the ball; the point is at the floor's surface under the ball.
        Assert.True(hit.Contacts[0].Normal.Y > 0.99f, $"normal {hit.Contacts[0].Normal}");
        Assert.True(Vector3.Distance(hit.Contacts[0].Point, Vector3.Zero) < 0.05f, $"point {hit.Contacts[0].Point}");
        // Fell 1.25 m: about 4.95 m/s; the floor's speed relative to the ball points up.
        Assert.InRange(hit.RelativeVelocity.Y, 4.4f, 5.2f);
        var floorSide = floorLog.Begins.Single();
        Assert.Same(ball.GetComponent<RigidBody>(), floorSide.Body);
        Assert.True(floorSide.Contacts[0].Normal.Y < -0.99f);
        // Both sides describe one impact, so the velocities must be exact opposites, just as the
        // normals point opposite ways.
        Assert.Equal(-hit.RelativeVelocity, floorSide.RelativeVelocity);

        ball.Transform.Position = new Vector3(0f, 5f, 0f);
        s.Steps(3); // the grace steps
        Assert.Equal("begin Floor", log.Text);
        // The simulation notices the parting one step late; the end waits out the grace steps after that.
        s.Steps(2);
        Assert.Equal("begin Floor, end Floor", log.Text);
        Assert.Equal("begin Ball, end Ball", floorLog.Text);
    }

    [Fact]
    public void Contact_ends_when_one_side_is_destroyed()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.AddComponent<MomentRecorder>();
        var box = s.Box("Crate", new Vector3(0f, 0.5f, 0f));
        s.Steps(10);
        Assert.Equal("begin Crate", floorLog.Text);
        Component.Destroy(box);
        // The floor must hear the end even though the crate can no longer take part, and the
        // contact must leave the count.
        s.Steps(2);
        Assert.Equal("begin Crate, end Crate", floorLog.Text);
        Assert.Equal(0, s.Physics.ContactCount);
    }

    [Fact]
    public void Exception_in_a_handler_is_logged_and_the_others_still_hear()
    {
        using var s = new PhysicsScene();
        // The handler's exception has to end up in the log while the steps carry on, so rethrowing
        // is switched off.
        s.Host.RethrowExceptions = false;
        s.Floor();
        var ball = s.Ball("Ball", new Vector3(0f, 1f, 0f), 0.5f);
        ball.AddComponent<Thrower>();
        var log = ball.AddComponent<MomentRecorder>();
        s.Steps(30);
        Assert.Equal("begin Floor", log.Text);
        Assert.True(s.Host.Log.Contains(LogLevel.Error, "Thrower"), "the failure is logged with its component");
    }

    [Theory]
    [InlineData("ignore")]
    [InlineData("layers")]
    [InlineData("layer change")]
    public void Filtered_pairs_pass_through_each_other(string how)
    {
        using var s = new PhysicsScene();
        var floor = s.Floor(0f, TestLayers.Level);
        var ball = s.Ball("Ball", new Vector3(0f, 0.5f, 0f), 0.5f);
        var log = ball.AddComponent<MomentRecorder>();
        // The ball comes to rest first, so the filter is tested on a contact that already exists
        // and must be ended, not just on a new pair.
        s.Steps(30);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.Equal("begin Floor", log.Text);

        switch (how)
        {
            case "ignore":
                s.Physics.IgnoreCollision(ball.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);
                break;
            case "layers":
                // Here the ball changes layer while the pair still collides and the layer rule
                // comes second. The default case sets the rule first and then moves the ball into
                // the filtered layer, so both orders are covered.
                ball.Layer = TestLayers.Cat;
                s.Physics.SetLayerCollision(TestLayers.Cat, TestLayers.Level, false);
                break;
            default:
                s.Physics.SetLayerCollision(TestLayers.Ghost, TestLayers.Level, false);
                ball.Layer = TestLayers.Ghost;
                break;
        }
        s.Steps(30);
        // 30 steps of free fall cover about 1.7 m, from 0.5 to roughly -1.2.
        Assert.True(ball.Transform.Position.Y < -1f, $"ball at {ball.Transform.Position}");
        Assert.Equal("begin Floor, end Floor", log.Text);
    }

    [Fact]
    public void Ignored_pair_collides_again_when_no_longer_ignored()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var a = s.Ball("A", new Vector3(-2f, 0f, 0f));
        var b = s.Ball("B", new Vector3(2f, 0f, 0f));
        var ca = a.GetComponent<Collider>()!;
        var cb = b.GetComponent<Collider>()!;
        s.Physics.IgnoreCollision(ca, cb);
        // The colliders are passed in the opposite order, so the ignored pair must not depend on
        // which came first.
        Assert.True(s.Physics.GetIgnoreCollision(cb, ca));
        a.GetComponent<RigidBody>()!.Velocity = new Vector3(4f, 0f, 0f);
        s.Steps(75);
        Assert.True(a.Transform.Position.X > 3f, "passed through");

        s.Physics.IgnoreCollision(ca, cb, false);
        // Unblocked, A would travel 4 m back and end up left of B. B may be pushed along, so the
        // check compares the two instead of using a fixed position.
        a.GetComponent<RigidBody>()!.Velocity = new Vector3(-4f, 0f, 0f);
        s.Steps(50);
        Assert.True(a.Transform.Position.X > b.Transform.Position.X, "blocked this time");
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnContactBegin(Collision collision) => throw new InvalidOperationException("boom");
    }
}
