/*
 * Models a sphere for the physics engine whose one size is the stored radius scaled by the largest
 * axis. Shape, volume, bounds and closest point all get it from ScaledRadius, so they agree for a
 * given scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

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

    /// <summary>
    /// Radius 0.5 under scale (1, 3, 2) gives 1.5. The 1e-4 floor keeps the result positive when
    /// the radius or scale is zero.
    /// </summary>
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
        // The centre has d = 0 and takes the first branch, so the division needs no zero check.
        return d <= r ? local : local * (r / d);
    }
}
