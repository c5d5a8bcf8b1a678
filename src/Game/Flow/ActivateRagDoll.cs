using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Flow;

/// <summary>Lets a set of bodies fall loose: once when a collider on a valid layer enters, or on every call of <see cref="ActivateRagDool"/>.</summary>
public sealed class ActivateRagDoll : Component
{
    public RigidBody?[] RigidBodies = [];
    public LayerMask validLayer;
    public bool isused;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isused || !validLayer.Contains(other.SceneObject.Layer))
        {
            return;
        }
        isused = true;
        Free();
    }

    public void ActivateRagDool() => Free();

    private void Free()
    {
        foreach (var body in RigidBodies)
        {
            if (body.IsAlive())
            {
                body!.IsKinematic = false;
            }
        }
    }
}
