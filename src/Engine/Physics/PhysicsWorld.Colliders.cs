/*
 * Turns registered colliders into shapes on native bodies and keeps those shapes in step with
 * their transforms. AttachCollider and DetachCollider do the work for registering, unregistering
 * and rebuilding: a collider joins the nearest body above it, or gets a static body that lives and
 * dies with it. Each shape stores its centre and rotation in the body transform's frame, while the
 * engine gets the centre relative to the centre of mass. Shape, link and id table are filled and
 * emptied together, and UpdateMass follows changes on moving bodies.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Whiskerfling.Engine.Physics;

// Colliders: their shapes, and which body each belongs to.
public sealed partial class PhysicsWorld
{
    private void RegisterCollider(Collider col)
    {
        if (col.Registered)
        {
            return;
        }
        // Set before attaching, because CreateBody and RemoveBody take notice only of registered
        // colliders.
        col.Registered = true;
        col.CachedLayer = col.SceneObject.Layer;
        col.SceneObject.LayerChanged += _onLayerChanged;
        if (col.IsTrigger)
        {
            _triggers.Add(col);
        }
        AttachCollider(col, FindBodyFor(col), true);
    }

    private void UnregisterCollider(Collider col)
    {
        if (!col.Registered)
        {
            return;
        }
        // Trigger pairs end before the collider is detached, because queuing an exit looks up the
        // body's object through col.Link.
        DropTriggerPairsOf(col);
        DetachCollider(col);
        col.Registered = false;
        col.SceneObject.LayerChanged -= _onLayerChanged;
        _triggers.Remove(col);
    }

    /// <summary>Rebuilds a collider's shape after its size, centre or trigger flag changed.</summary>
    internal void RebuildCollider(Collider col)
    {
        if (!col.Registered)
        {
            return;
        }
        var link = col.Link;
        DetachCollider(col);
        if (col.IsTrigger && !_triggers.Contains(col))
        {
            _triggers.Add(col);
        }
        else if (!col.IsTrigger)
        {
            _triggers.Remove(col);
        }
        // A moving body is kept as the owner. A static one was removed by the detach above and
        // can't be reused, so the owner is looked up again and may come out as a new static body.
        AttachCollider(col, link is { IsStatic: false } ? link : FindBodyFor(col), true);
    }

    /// <summary>
    /// A null link means no body owns the collider, and it gets a static one here. Callers
    /// attaching several colliders pass false for updateMass and call UpdateMass once themselves.
    /// </summary>
    private void AttachCollider(Collider col, BodyLink? link, bool updateMass)
    {
        if (link is null)
        {
            var native = _world.CreateRigidBody();
            native.MotionType = MotionType.Static;
            link = new BodyLink(this, native, null, col.Transform, _nextOrder++);
            native.Tag = link;
            native.BeginCollide += _onBeginCollide;
            native.EndCollide += _onEndCollide;
            link.SetPose(col.Transform.Position, col.Transform.Rotation);
            link.SeenVersion = col.Transform.WorldVersion;
            _links.Add(link);
            _orderDirty = true;
        }
        // Mirrored objects have negative scales, but a shape needs positive sizes: -2 becomes 2.
        var scale = Vector3.Abs(col.Transform.LossyScale);
        var (center, rotation) = LocalFrame(col, link);
        var shape = new ColliderShape(col, col.CreateShape(scale), center - link.ComLocal, JMatrix.CreateFromQuaternion(rotation))
        {
            BodyLocalCenter = center,
            BodyLocalRotation = rotation,
            Volume = col.Volume(scale),
        };
        // The engine leaves mass and inertia alone here because UpdateMass sets them from all
        // solid shapes together.
        link.Native.AddShape(shape, MassInertiaUpdateMode.Preserve);
        // OnBeginCollide finds the two shapes of a contact by id in this table.
        _shapesById[shape.ShapeId] = shape;
        col.Shape = shape;
        col.Link = link;
        col.BuiltScale = scale;
        col.SeenVersion = col.Transform.WorldVersion;
        link.Colliders.Add(col);
        if (updateMass)
        {
            UpdateMass(link);
        }
        Wake(link);
    }

    private void DetachCollider(Collider col)
    {
        // Half a pair of link and shape is of no use, so both are cleared; this also makes a
        // second detach harmless.
        if (col.Link is not { } link || col.Shape is not { } shape)
        {
            col.Link = null;
            col.Shape = null;
            return;
        }
        // Contacts end while the link is still set, since their end events read the body's
        // velocity and object through it.
        EndContactsOfShape(shape);
        Wake(link);
        link.Native.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        _shapesById.Remove(shape.ShapeId);
        link.Colliders.Remove(col);
        col.Link = null;
        col.Shape = null;
        // A static body was made for this one collider, so it goes too. A moving body stays and
        // spreads its mass over the shapes it has left.
        if (link.IsStatic)
        {
            EndContactsOfBody(link.Native);
            _world.Remove(link.Native);
            _links.Remove(link);
            _orderDirty = true;
        }
        else
        {
            UpdateMass(link);
        }
    }

    /// <summary>A collider's shape centre and rotation in its body transform's frame.</summary>
    private static (Vector3 Center, Quaternion Rotation) LocalFrame(Collider col, BodyLink link)
    {
        var (center, rotation, _) = col.WorldFrame();
        var bt = link.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        // The conjugate of a unit quaternion is its inverse, so this undoes the body's rotation.
        // With the body at (10, 0, 0) turned 90° about Y, a world centre of (10, 0, -2) becomes
        // (2, 0, 0). Scale isn't divided out, because the shape already has it built in.
        return (Vector3.Transform(center - bt.Position, inv), Quaternion.Normalize(inv * rotation));
    }

    /// <summary>Follows a collider whose transform moved apart from its body's, or whose scale changed.</summary>
    private void RefreshColliderFrame(Collider col, BodyLink link)
    {
        var scale = Vector3.Abs(col.Transform.LossyScale);
        // A new scale changes the shape itself, so it is built afresh; a mere move, handled below,
        // only shifts the existing one. The limit is a squared distance, so it stands for 1e-6.
        if (Vector3.DistanceSquared(scale, col.BuiltScale) > 1e-12f)
        {
            DetachCollider(col);
            AttachCollider(col, link.IsStatic ? null : link, true);
            return;
        }
        if (col.Transform == link.Transform || col.Shape is not { } shape)
        {
            return;
        }
        var (center, rotation) = LocalFrame(col, link);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        if (Vector3.DistanceSquared(center, shape.BodyLocalCenter) < 1e-12f && MathF.Abs(Quaternion.Dot(rotation, shape.BodyLocalRotation)) > 1f - 1e-7f)
        {
            return;
        }
        shape.BodyLocalCenter = center;
        shape.BodyLocalRotation = rotation;
        // UpdateMass rewrites translations only when the centre of mass moves, so the new offset
        // has to be stored here as well.
        shape.Translation = center - link.ComLocal;
        shape.Transformation = JMatrix.CreateFromQuaternion(rotation);
        UpdateMass(link);
    }
}
