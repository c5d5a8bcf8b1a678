/*
 * Builds joints between simulated bodies and takes them down again. A joint may be registered
 * before its bodies exist: TryBuildJoint then gives up quietly, and BuildPendingJoints tries again
 * when a body is created or its centre of mass moves. A built joint is recorded on itself and on
 * both links, and TeardownJoint clears these records but leaves the joint registered, ready to be
 * built anew.
 */
namespace Whiskerfling.Engine.Physics;

// Joints: built once both bodies exist, torn down with either.
public sealed partial class PhysicsWorld
{
    private void RegisterJoint(Joint j)
    {
        if (j.Registered)
        {
            return;
        }
        j.Registered = true;
        _joints.Add(j);
        // When a body is still missing this does nothing, and the joint waits in _joints for
        // BuildPendingJoints.
        TryBuildJoint(j);
    }

    private void UnregisterJoint(Joint j)
    {
        if (!j.Registered)
        {
            return;
        }
        TeardownJoint(j);
        j.Registered = false;
        _joints.Remove(j);
    }

    internal void RebuildJoint(Joint j)
    {
        if (!j.Registered)
        {
            return;
        }
        TeardownJoint(j);
        TryBuildJoint(j);
    }

    private void BuildPendingJoints()
    {
        foreach (var j in _joints)
        {
            if (!j.IsBuilt)
            {
                TryBuildJoint(j);
            }
        }
    }

    private void TryBuildJoint(Joint j)
    {
        if (j.IsBuilt || j.IsDestroyed)
        {
            return;
        }
        // The joint's own body must sit on the same object; bodies further up aren't considered.
        if (j.SceneObject.GetComponent<RigidBody>() is not { Link: { } own })
        {
            return;
        }
        BodyLink? other = null;
        if (j.ConnectedBody is { } cb)
        {
            // A named body that isn't ready leaves the joint unbuilt instead of tying it to the
            // world, and a body can't be joined to itself.
            if (cb.IsDestroyed || cb.Link is not { } l || l == own)
            {
                return;
            }
            other = l;
        }
        // The joint keeps the pose the bodies have now: take up transforms set since the last step first.
        SyncPoseNow(own);
        if (other is not null)
        {
            SyncPoseNow(other);
        }
        try
        {
            // Without a connected body the joint holds on to the world's null body, a fixed point.
            j.Build(_world, own.Native, other?.Native ?? _world.NullBody);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // Clears whatever a half-finished build left behind. The links are still unset, so
            // neither body knows of the joint.
            j.Teardown(_world);
            _host.Log.Error($"{j.GetType().Name} on '{j.SceneObject.Name}' could not be built: {ex.Message}");
            return;
        }
        j.LinkA = own;
        j.LinkB = other;
        own.Joints.Add(j);
        if (other is not null)
        {
            other.Joints.Add(j);
            own.Jointed.Add(other);
            other.Jointed.Add(own);
            // Joining two bodies can change which pairs may touch, so present contacts are
            // filtered again once Jointed is filled on both sides.
            DropDisallowedContacts(null);
        }
        Wake(own);
        Wake(other);
    }

    /// <summary>Teleports a body to its transform if someone moved the transform since the last step.</summary>
    private static void SyncPoseNow(BodyLink link)
    {
        var t = link.Transform;
        if (t.WorldVersion == link.SeenVersion)
        {
            return;
        }
        link.SetPose(t.Position, t.Rotation);
        link.SeenVersion = t.WorldVersion;
        link.Wake();
    }

    private void TeardownJoint(Joint j)
    {
        // LinkA is set only after a successful build, so null means there is nothing to take down
        // and repeated calls do no harm.
        if (j.LinkA is not { } own)
        {
            return;
        }
        j.Teardown(_world);
        own.Joints.Remove(j);
        if (j.LinkB is { } other)
        {
            other.Joints.Remove(j);
            own.Jointed.Remove(other);
            other.Jointed.Remove(own);
            Wake(other);
        }
        // A sleeping body would otherwise hang where the joint had held it.
        Wake(own);
        j.LinkA = null;
        j.LinkB = null;
    }
}
