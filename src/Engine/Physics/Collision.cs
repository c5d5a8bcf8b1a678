using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

/// <summary>What a contact moment receives: the other side of the contact.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, RigidBody? body, Collider thisCollider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Body = body;
        ThisCollider = thisCollider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The body the other collider belongs to, or none for static geometry.</summary>
    public RigidBody? Body { get; }

    /// <summary>The receiver's own collider of this contact.</summary>
    public Collider ThisCollider { get; }

    public IReadOnlyList<ContactPoint> Contacts { get; }

    /// <summary>Velocity of the other side minus the receiver's, at the moment the contact began (or ended).</summary>
    public Vector3 RelativeVelocity { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
