/*
 * Gives a RigidBody component its simulated counterpart, ties the two together with a BodyLink,
 * and takes that counterpart away again. CreateBody makes the native body, poses it, applies the
 * settings and takes over the colliders beneath it, and only then works out the mass and builds
 * waiting joints. RemoveBody tears down joints first, then colliders, then the body, and hands the
 * colliders to a new owner. UpdateMass runs when a body's colliders change, and it rebuilds the
 * joints if the centre of mass moves. Adding or removing a link also marks the shared link order
 * dirty.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Whiskerfling.Engine.Physics;

// Simulated bodies: creating and removing them, their settings and mass.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// An existing link ends the call at once, so repeated calls can't create a second native body
    /// for one component.
    /// </summary>
    private void CreateBody(RigidBody rb)
    {
        if (rb.Link is not null)
        {
            return;
        }
        var native = _world.CreateRigidBody();
        var link = new BodyLink(this, native, rb, rb.Transform, _nextOrder++);
        native.Tag = link;
        native.BeginCollide += _onBeginCollide;
        native.EndCollide += _onEndCollide;
        rb.Link = link;
        _links.Add(link);
        _orderDirty = true;
        // UpdateMass reads this pose back from the link when the centre of mass shifts, so it has
        // to be set before colliders arrive.
        link.SetPose(rb.Transform.Position, rb.Transform.Rotation);
        ApplyBodySettings(link);

        // Colliders already alive below this body now belong to it.
        foreach (var col in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            // The nearest linked body upwards owns a collider, so colliders under a nested body
            // stay with that one. The mass update is put off here because the single call after
            // the loop covers them together.
            if (col.Registered && FindBodyFor(col) == link && col.Link != link)
            {
                DetachCollider(col);
                AttachCollider(col, link, false);
            }
        }
        UpdateMass(link);
        native.Velocity = rb.Mask(rb.IsKinematic ? Vector3.Zero : rb.InitialVelocity, true);
        native.AngularVelocity = rb.Mask(rb.IsKinematic ? Vector3.Zero : rb.InitialAngularVelocity, false);
        // Marks the transform's present state as taken up, so SyncPoseNow doesn't teleport the
        // body to a pose it already has.
        link.SeenVersion = rb.Transform.WorldVersion;
        BuildPendingJoints();
    }

    private void RemoveBody(RigidBody rb)
    {
        if (rb.Link is not { } link)
        {
            return;
        }
        // The velocities must be read while the native body still exists.
        rb.RememberVelocity(link.Native.Velocity, link.Native.AngularVelocity);
        // TeardownJoint removes the joint from this same list, so the loop walks a copy.
        foreach (var j in link.Joints.ToArray())
        {
            TeardownJoint(j);
        }
        // The link is cleared before the colliders go: UpdateMass then returns early for each
        // detached collider, and FindBodyFor passes over this component when they look for a new
        // owner below.
        rb.Link = null;
        var colliders = link.Colliders.ToArray();
        foreach (var col in colliders)
        {
            DetachCollider(col);
        }
        EndContactsOfBody(link.Native);
        _world.Remove(link.Native);
        _links.Remove(link);
        _orderDirty = true;
        rb.PendingPosition = null;
        rb.PendingRotation = null;
        foreach (var col in colliders)
        {
            if (col.Registered)
            {
                // The collider goes to a linked body further up, or gets a static body of its own
                // when FindBodyFor returns null.
                AttachCollider(col, FindBodyFor(col), true);
            }
        }
    }

    /// <summary>Pushes the component's settings into the simulated body.</summary>
    internal void ApplyBodySettings(BodyLink link)
    {
        // Links made for lone static colliders have no component and so no settings to apply.
        if (link.Component is not { } rb)
        {
            return;
        }
        var n = link.Native;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (n.MotionType != type)
        {
            n.MotionType = type;
            // Turning kinematic drops the leftover velocity, which would otherwise keep carrying
            // the body along.
            if (type == MotionType.Kinematic)
            {
                n.Velocity = JVector.Zero;
                n.AngularVelocity = JVector.Zero;
            }
        }
        n.AffectedByGravity = rb.UseGravity && !rb.IsKinematic;
        var dt = _host.Time.FixedDeltaTime;
        n.Damping = (DampingPerStep(rb.LinearDamping, dt), DampingPerStep(rb.AngularDamping, dt));
        n.EnableCcd = rb.EnableCcd;
        n.Friction = MathF.Max(0f, rb.Friction);
        n.AllowedMotion = ToMotionAxes(rb.Constraints);
        // Velocity gathered before an axis was frozen is masked out too, since a new constraint
        // can arrive while the body is moving.
        if (!rb.IsKinematic && rb.Constraints != BodyConstraints.None)
        {
            n.Velocity = rb.Mask(n.Velocity, true);
            n.AngularVelocity = rb.Mask(n.AngularVelocity, false);
        }
        link.Wake();
    }

    /// <summary>
    /// Turns a damping rate per second into the fraction of velocity lost in one step, so the decay
    /// over a second doesn't depend on the step length. A rate of 1 with a step of 0.02 s gives 1 -
    /// e^-0.02, about 0.0198; a zero or negative rate gives 0.
    /// </summary>
    private static float DampingPerStep(float rate, float dt) => Math.Clamp(1f - MathF.Exp(-rate * dt), 0f, 1f);

    private static MotionAxes ToMotionAxes(BodyConstraints c)
    {
        // Starts with free movement on all axes and clears one flag for each frozen axis, so no
        // constraints leaves everything allowed.
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Shares the mass out over the solid colliders by volume and moves the centre of mass to their centroid.</summary>
    internal void UpdateMass(BodyLink link)
    {
        // Static links have no component, and a body being removed has already let go of its link;
        // neither needs a mass.
        if (link.Component is not { } rb || rb.Link != link)
        {
            return;
        }
        var totalVolume = 0f;
        var weighted = Vector3.Zero;
        foreach (var col in link.Colliders)
        {
            if (col.Shape is { } s && !col.IsTrigger)
            {
                totalVolume += s.Volume;
                // Each centre counts by its volume: volumes 1 and 3 at x = 0 and x = 4 give a
                // centre of mass at x = 12 / 4 = 3. Triggers don't count.
                weighted += s.BodyLocalCenter * s.Volume;
            }
        }
        var com = totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;
        if (com != link.ComLocal)
        {
            // The transform's position is read before ComLocal changes and set again afterwards,
            // so the object stays put while its centre of mass moves inside it.
            var pos = link.TransformPosition();
            var rot = (Quaternion)link.Native.Orientation;
            link.ComLocal = com;
            link.SetPose(pos, rot);
            foreach (var col in link.Colliders)
            {
                if (col.Shape is { } s)
                {
                    // Shapes sit relative to the centre of mass, so triggers need the shift as
                    // well even though they add no mass.
                    s.Translation = s.BodyLocalCenter - com;
                }
            }
            // Joint anchors live relative to the centre of mass: rebuild them at the new one.
            foreach (var j in link.Joints.ToArray())
            {
                TeardownJoint(j);
            }
            BuildPendingJoints();
        }

        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        foreach (var col in link.Colliders)
        {
            if (col.Shape is { } s && !col.IsTrigger)
            {
                s.CalculateMassInertia(out var i, out _, out var m);
                inertia = JSymmetricMatrix.Add(inertia, i);
                shapeMass += m;
            }
        }
        if (shapeMass > 0f)
        {
            // The shapes' own masses only give the distribution. Scaling by rb.Mass / shapeMass
            // brings the sum to the component's mass: shapes totalling 8 under a mass of 2 have
            // their inertia multiplied by 0.25.
            inertia = JSymmetricMatrix.Multiply(inertia, rb.Mass / shapeMass);
        }
        else
        {
            // No solid shape: the inertia of a ball of 0.5 m radius.
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * rb.Mass * 0.25f);
        }
        link.Native.SetMassInertia(inertia, rb.Mass, false);
        link.Wake();
    }

    /// <summary>
    /// Climbs from the collider's own object to the root and returns the first live body that has a
    /// link. Bodies without a link are passed over, so a collider can belong to one further up;
    /// null means it needs a static body.
    /// </summary>
    private static BodyLink? FindBodyFor(Collider col)
    {
        for (var t = col.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is RigidBody { Link: { } link, IsDestroyed: false })
                {
                    return link;
                }
            }
        }
        return null;
    }

    private static void Wake(BodyLink? link)
    {
        link?.Wake();
    }

    private void WakeAll()
    {
        foreach (var l in _links)
        {
            Wake(l);
        }
    }
}
