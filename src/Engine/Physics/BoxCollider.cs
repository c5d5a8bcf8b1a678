/*
 * Gives Collider a box's simulation shape, volume, bounds and closest point, all derived from Half
 * so they agree on the scaled size. Setting Size calls Changed, which rebuilds the shape once the
 * collider is registered.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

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

    /// <summary>
    /// Floors each full side at 1e-4 before halving, so a zero size or scale still has thickness:
    /// size (2, 0, 1) at scale 1 gives (1, 0.00005, 0.5).
    /// </summary>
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
