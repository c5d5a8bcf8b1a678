using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Whiskerfling.Engine;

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

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized("size"), ValueRange(0, ValueRangeAttribute.MaxDistance, AboveMin = true)] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            Changed();
        }
    }

    private Vector3 Half(Vector3 scale) => Vector3.Max(_size * scale, new Vector3(1e-4f)) * 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape(Half(scale) * 2f);

    internal override float Volume(Vector3 scale)
    {
        var s = Half(scale) * 2f;
        return s.X * s.Y * s.Z;
    }

    internal override Bounds ComputeBounds(Vector3 center, Quaternion rotation, Vector3 scale) => RotatedBoxBounds(center, rotation, Half(scale));

    internal override Vector3 ClosestPointLocal(Vector3 local, Vector3 scale)
    {
        var h = Half(scale);
        return Vector3.Clamp(local, -h, h);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; it grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized("radius"), ValueRange(0, ValueRangeAttribute.MaxDistance, AboveMin = true)] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            Changed();
        }
    }

    internal float ScaledRadius(Vector3 scale) => MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override float Volume(Vector3 scale)
    {
        var r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    internal override Bounds ComputeBounds(Vector3 center, Quaternion rotation, Vector3 scale) =>
        new(center, new Vector3(ScaledRadius(scale) * 2f));

    internal override Vector3 ClosestPointLocal(Vector3 local, Vector3 scale)
    {
        var r = ScaledRadius(scale);
        var d = local.Length();
        return d <= r ? local : local * (r / d);
    }
}

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along the local axis
/// <see cref="Direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized("radius"), ValueRange(0, ValueRangeAttribute.MaxDistance, AboveMin = true)] private float _radius = 0.5f;
    [Serialized("height"), ValueRange(0, ValueRangeAttribute.MaxDistance)] private float _height = 2f;
    [Serialized("direction"), ValueRange(0, 2)] private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            Changed();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Abs(value);
            Changed();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Direction is 0 (x), 1 (y) or 2 (z).");
            }
            _direction = value;
            Changed();
        }
    }

    internal override Quaternion ShapeRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>Radius and half the length of the straight part, at the given scale.</summary>
    internal (float Radius, float HalfLength) Scaled(Vector3 scale)
    {
        float along, across;
        switch (_direction)
        {
            case 0:
                along = scale.X;
                across = MathF.Max(scale.Y, scale.Z);
                break;
            case 2:
                along = scale.Z;
                across = MathF.Max(scale.X, scale.Y);
                break;
            default:
                along = scale.Y;
                across = MathF.Max(scale.X, scale.Z);
                break;
        }
        var r = MathF.Max(_radius * across, 1e-4f);
        var half = MathF.Max(_height * along * 0.5f - r, 0f);
        return (r, half);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, half) = Scaled(scale);
        return half > 1e-5f ? new CapsuleShape(r, half * 2f) : new SphereShape(r);
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, half) = Scaled(scale);
        return MathF.PI * r * r * (half * 2f) + 4f / 3f * MathF.PI * r * r * r;
    }

    internal override Bounds ComputeBounds(Vector3 center, Quaternion rotation, Vector3 scale)
    {
        var (r, half) = Scaled(scale);
        var axis = Vector3.Transform(Vector3.UnitY, rotation) * half;
        var e = Vector3.Abs(axis) + new Vector3(r);
        return new Bounds(center, e * 2f);
    }

    internal override Vector3 ClosestPointLocal(Vector3 local, Vector3 scale)
    {
        var (r, half) = Scaled(scale);
        var onAxis = new Vector3(0f, Math.Clamp(local.Y, -half, half), 0f);
        var d = local - onAxis;
        var len = d.Length();
        return len <= r ? local : onAxis + d * (r / len);
    }
}
