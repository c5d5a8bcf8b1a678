/*
 * Gives Collider a capsule's simulation shape, volume, bounds and closest point, all built on the
 * radius and half length from Scaled. The geometry is always worked out along local Y;
 * ShapeRotation, which WorldFrame folds into the world rotation, turns that Y onto the chosen
 * axis. Setters end in Changed, so a registered collider is rebuilt.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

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

    /// <summary>
    /// Turns shape-space Y onto the chosen axis: -90° about Z takes +Y to +X, and +90° about X
    /// takes +Y to +Z.
    /// </summary>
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
        // The larger cross scale sets the radius, since a capsule must stay round. Radius 0.5 and
        // height 2 along y at scale (1, 2, 3) give r = 1.5 and half = 2 - 1.5 = 0.5.
        var r = MathF.Max(_radius * across, 1e-4f);
        // A height below the diameter leaves no straight part, so the capsule becomes a ball of
        // radius r, taller than the height asked for.
        var half = MathF.Max(_height * along * 0.5f - r, 0f);
        return (r, half);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, half) = Scaled(scale);
        // Without a usable straight part a sphere stands in for the capsule.
        return half > 1e-5f ? new CapsuleShape(r, half * 2f) : new SphereShape(r);
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, half) = Scaled(scale);
        // Cylinder plus two half-ball caps, which together make one full sphere.
        return MathF.PI * r * r * (half * 2f) + 4f / 3f * MathF.PI * r * r * r;
    }

    internal override Bounds ComputeBounds(Vector3 center, Quaternion rotation, Vector3 scale)
    {
        var (r, half) = Scaled(scale);
        // The rotation passed in already includes ShapeRotation, so the core segment starts from Y
        // whatever the direction.
        var axis = Vector3.Transform(Vector3.UnitY, rotation) * half;
        var e = Vector3.Abs(axis) + new Vector3(r);
        return new Bounds(center, e * 2f);
    }

    internal override Vector3 ClosestPointLocal(Vector3 local, Vector3 scale)
    {
        var (r, half) = Scaled(scale);
        // Nearest point on the core segment; half is never negative, so the clamp bounds stay in
        // order.
        var onAxis = new Vector3(0f, Math.Clamp(local.Y, -half, half), 0f);
        var d = local - onAxis;
        var len = d.Length();
        // Division happens only when len exceeds r, which is at least 1e-4, so it cannot divide by
        // zero.
        return len <= r ? local : onAxis + d * (r / len);
    }
}
