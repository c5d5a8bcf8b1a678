using System.Numerics;
using Jitter2.Collision.Shapes;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

/// <summary>
/// Base of the collider shapes. A collider belongs to the nearest live <see cref="RigidBody"/> on its object or an
/// ancestor (several colliders make a compound body); with none it is static level geometry. It collides on the
/// layer of its object.
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;

    [Serialized("isTrigger")] private bool _isTrigger;
    [Serialized("center"), ValueRange(-ValueRangeAttribute.MaxDistance, ValueRangeAttribute.MaxDistance)] private Vector3 _center;

    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    internal ColliderShape? Shape;
    internal BodyLink? Link;
    internal int SeenVersion = -1;
    internal Vector3 BuiltScale;
    internal int CachedLayer;
    internal bool Registered;

    /// <summary>Overlaps without a physical response; raises trigger moments instead of contact moments.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Changed();
        }
    }

    /// <summary>The body this collider moves with, or none while it is static.</summary>
    public RigidBody? AttachedBody => Link?.Component;

    public int Layer => SceneObject.Layer;

    /// <summary>World-space axis-aligned box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            var (center, rotation, scale) = WorldFrame();
            return ComputeBounds(center, rotation, scale);
        }
    }

    /// <summary>The point of the shape closest to <paramref name="point"/>; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var (center, rotation, scale) = WorldFrame();
        var local = Vector3.Transform(point - center, Quaternion.Conjugate(rotation));
        var closest = ClosestPointLocal(local, scale);
        return center + Vector3.Transform(closest, rotation);
    }

    /// <summary>World centre and rotation of the shape, and the absolute world scale of its object.</summary>
    internal (Vector3 Center, Quaternion Rotation, Vector3 Scale) WorldFrame()
    {
        var t = Transform;
        return (t.TransformPoint(_center), Quaternion.Normalize(t.Rotation * ShapeRotation), Vector3.Abs(t.LossyScale));
    }

    /// <summary>Extra rotation of the shape inside its object (capsule direction).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>A new simulation shape for the given absolute scale, centred on the origin in shape space.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Volume at the given scale; it shares out the body's mass.</summary>
    internal abstract float Volume(Vector3 scale);

    internal abstract Bounds ComputeBounds(Vector3 center, Quaternion rotation, Vector3 scale);

    internal abstract Vector3 ClosestPointLocal(Vector3 local, Vector3 scale);

    /// <summary>Rebuilds the simulation shape after a size, centre or trigger change.</summary>
    protected void Changed()
    {
        if (Registered && SceneObject?.Host is { } host)
        {
            host.Physics.RebuildCollider(this);
        }
    }

    protected static Bounds RotatedBoxBounds(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return new Bounds(center, e * 2f);
    }
}
