/*
 * Holds a ray's hit; after a failed Raycast it is default, with a null Collider that Body and
 * Transform cannot read through.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

/// <summary>What a ray query hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public RigidBody? Body => Collider.AttachedBody;
    public Transform Transform => Collider.Transform;
}
