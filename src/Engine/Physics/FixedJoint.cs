using Jitter2.Dynamics.Constraints;

namespace Whiskerfling.Engine.Physics;

/// <summary>Holds two bodies in the relative pose they had when the joint came alive. Removing it frees them.</summary>
public sealed class FixedJoint : Joint
{
    private WeldJoint? _weld;

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody connected)
    {
        _weld = new WeldJoint(world, connected, own, own.Position);
    }

    internal override void Teardown(Jitter2.World world)
    {
        _weld?.Remove();
        _weld = null;
    }
}
