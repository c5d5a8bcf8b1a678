/*
 * Carries poses both ways around the simulation step: SyncIntoBodies runs before it and
 * WriteBackPoses after it. A transform counts as moved when its WorldVersion differs from the
 * SeenVersion stored at the last sync. Links without a RigidBody follow their transform, kinematic
 * bodies get the velocity that reaches the target within the step, and dynamic bodies are
 * teleported. Teleported and HasKinematicTarget, set on the link by the first method, tell the
 * second how to write each pose back.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

// Moving bodies to transforms before a step and transforms to bodies after it.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Needs a positive dt, because the kinematic velocities divide by it; Step returns early
    /// otherwise.
    /// </summary>
    private void SyncIntoBodies(float dt)
    {
        // Colliders first may rebuild static bodies; iterate over a snapshot count.
        for (var i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            var t = link.Transform;
            link.Teleported = false;
            link.HasKinematicTarget = false;
            link.WakeRequested = false;
            if (link.Component is not { } rb)
            {
                if (t.WorldVersion != link.SeenVersion)
                {
                    link.SetPose(t.Position, t.Rotation);
                    link.SeenVersion = t.WorldVersion;
                }
            }
            else if (rb.IsKinematic)
            {
                var targetPos = rb.PendingPosition ?? t.Position;
                var targetRot = rb.PendingRotation ?? t.Rotation;
                // The native position is the centre of mass, so the target is shifted by the
                // rotated local offset. With ComLocal (0, 1, 0) and an unrotated target (5, 0, 0)
                // the centre must reach (5, 1, 0); from (4.9, 1, 0) with dt 0.02 that takes a
                // velocity of 5 along X.
                var targetCom = targetPos + Vector3.Transform(link.ComLocal, targetRot);
                var n = link.Native;
                var v = (targetCom - (Vector3)n.Position) / dt;
                var w = AngularVelocityBetween(n.Orientation, targetRot, dt);
                if (v != (Vector3)n.Velocity)
                {
                    n.Velocity = v;
                }
                if (w != (Vector3)n.AngularVelocity)
                {
                    n.AngularVelocity = w;
                }
                link.HasKinematicTarget = true;
                link.KinematicPosition = targetPos;
                link.KinematicRotation = targetRot;
            }
            else
            {
                if (t.WorldVersion != link.SeenVersion)
                {
                    link.SetPose(t.Position, t.Rotation);
                    link.Teleported = true;
                }
                // A pending move wins over a moved transform. When only one half is pending, the
                // other comes from the body, which has already taken any new transform pose above.
                if (rb.PendingPosition is not null || rb.PendingRotation is not null)
                {
                    link.SetPose(rb.PendingPosition ?? link.TransformPosition(), rb.PendingRotation ?? (Quaternion)link.Native.Orientation);
                    link.Teleported = true;
                }
                if (link.Teleported)
                {
                    link.Wake();
                }
            }
            if (!link.IsStatic)
            {
                var n = link.Native;
                // Recorded after the changes above, so the snapshot includes a teleport or the
                // kinematic velocity set for this step.
                link.PreVelocity = n.Velocity;
                link.PreAngularVelocity = n.AngularVelocity;
                link.PreCenter = n.Position;
            }
            var cols = link.Colliders;
            for (var c = 0; c < cols.Count; c++)
            {
                var col = cols[c];
                // A collider on a descendant object can move without the body's transform moving,
                // so it has its own version check.
                if (col.Transform.WorldVersion != col.SeenVersion)
                {
                    col.SeenVersion = col.Transform.WorldVersion;
                    RefreshColliderFrame(col, link);
                }
            }
        }
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in one step.</summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        // The world-space turn that undoes from and then applies to.
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negation are the same rotation; a non-negative W picks the turn of
        // at most 180 degrees. A turn of 270 degrees thus becomes 90 the other way.
        if (d.W < 0f)
        {
            d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        }
        var v = new Vector3(d.X, d.Y, d.Z);
        var s = v.Length();
        if (s < 1e-9f)
        {
            return Vector3.Zero;
        }
        // atan2 stays accurate for tiny turns where acos(w) does not.
        var angle = 2f * MathF.Atan2(s, d.W);
        // Axis times angle over time: 90 degrees about Y in 0.02 s gives about 1.571 / 0.02 = 78.5
        // radians per second.
        return v / s * (angle / dt);
    }

    private void WriteBackPoses()
    {
        // The count alone would miss one link removed and another added, hence the dirty flag.
        if (_orderDirty || _writeOrder.Count != _links.Count)
        {
            _writeOrder.Clear();
            _writeOrder.AddRange(_links);
            _orderDirty = false;
        }
        foreach (var l in _writeOrder)
        {
            // Recomputed each step, since a transform's parent can change between steps.
            l.Depth = DepthOf(l.Transform);
        }
        // Parents before children, so a child written later keeps its world pose. Nearly sorted: insertion sort.
        for (var i = 1; i < _writeOrder.Count; i++)
        {
            var x = _writeOrder[i];
            var j = i - 1;
            while (j >= 0 && Before(x, _writeOrder[j]))
            {
                _writeOrder[j + 1] = _writeOrder[j];
                j--;
            }
            _writeOrder[j + 1] = x;
        }

        foreach (var link in _writeOrder)
        {
            if (link.Component is not { } rb)
            {
                continue;
            }
            var t = link.Transform;
            if (link.HasKinematicTarget)
            {
                // Puts the body exactly on its target, removing any error left by integrating the
                // velocity.
                link.SetPose(link.KinematicPosition, link.KinematicRotation);
                // Without a pending move the target was the transform's own pose, so there is
                // nothing to write.
                if (rb.PendingPosition is not null || rb.PendingRotation is not null)
                {
                    t.SetPositionAndRotation(link.KinematicPosition, link.KinematicRotation);
                }
            }
            else if (link.Native.IsActive || link.Teleported || t.WorldVersion != link.SeenVersion)
            {
                // A sleeping body gets here too if its version changed, for example when a parent
                // written earlier in this loop carried it along; this restores its world pose.
                t.SetPositionAndRotation(link.TransformPosition(), link.Native.Orientation);
            }
            rb.PendingPosition = null;
            rb.PendingRotation = null;
        }
        // Versions are stored only after all transforms are written. Otherwise the next
        // SyncIntoBodies would take these writes for moves and teleport the bodies.
        foreach (var link in _writeOrder)
        {
            link.SeenVersion = link.Transform.WorldVersion;
            foreach (var col in link.Colliders)
            {
                col.SeenVersion = col.Transform.WorldVersion;
            }
        }
    }

    /// <summary>
    /// Order breaks ties in depth, so the result does not depend on how the list was arranged
    /// before.
    /// </summary>
    private static bool Before(BodyLink a, BodyLink b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.Order < b.Order);

    private static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }
        return d;
    }
}
