/*
 * Answers ray and sphere queries from the simulation's dynamic tree, filtered by cached layer and
 * by QueriesHitTriggers. Raycast passes its mask to the RayAccepts callback through _queryMask,
 * because the callback receives only a proxy. OverlapSphere collects candidates by bounding box in
 * the shared _treeHits list and then measures each one. Both rely on these shared fields, so
 * queries on one world must not run at the same time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Set once in the constructor to RayAccepts, so a ray needs no new delegate.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _queryMask;

    /// <summary>The first collider on a layer in <paramref name="layerMask"/> along a ray, within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, out RaycastHit hit)
    {
        hit = default;
        var dir = MathX.SafeNormalize(direction);
        // The negated comparison also rejects a NaN distance, which a plain <= 0 test would let
        // through.
        if (dir == Vector3.Zero || !(maxDistance > 0f))
        {
            return false;
        }
        _queryMask = layerMask.Value;
        var limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(origin, dir, limit, _rayFilter, null, out var proxy, out var normal, out var lambda)
            || proxy is not ColliderShape shape || lambda > maxDistance)
        {
            return false;
        }
        // The direction is normalized, so lambda is the distance itself.
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, shape.Collider);
        return true;
    }

    /// <summary>
    /// The default mask -1 has all 32 bits set and so includes every layer.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Raycast(origin, direction, maxDistance, layerMask, out hit);

    /// <summary>Colliders on layers in <paramref name="layerMask"/> that touch a sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, LayerMask layerMask)
    {
        var result = new List<Collider>();
        OverlapSphere(center, radius, layerMask, result);
        return result;
    }

    public List<Collider> OverlapSphere(Vector3 center, float radius) => OverlapSphere(center, radius, LayerMask.Everything);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders that touch a sphere; returns their count.</summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // A negative radius must not reach the distance test, where -2 would square to 4 and match
        // like a radius of 2.
        radius = MathF.Max(radius, 0f);
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _treeHits.Clear();
        _world.DynamicTree.Query(_treeHits, box);
        foreach (var proxy in _treeHits)
        {
            if (proxy is not ColliderShape shape)
            {
                continue;
            }
            var c = shape.Collider;
            if (!layerMask.Contains(c.CachedLayer) || (c.IsTrigger && !QueriesHitTriggers))
            {
                continue;
            }
            // The box reaches past the sphere at its corners, about 1.73 from the centre for
            // radius 1, so candidates need this exact test. Touching counts as overlap.
            if (Vector3.DistanceSquared(c.ClosestPoint(center), center) <= radius * radius)
            {
                results.Add(c);
            }
        }
        return results.Count;
    }

    /// <summary>
    /// A collider on layer 3 passes when the mask has the bit 8.
    /// </summary>
    private bool RayAccepts(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (_queryMask & (1 << s.Collider.CachedLayer)) != 0 && (QueriesHitTriggers || !s.Collider.IsTrigger);
}
