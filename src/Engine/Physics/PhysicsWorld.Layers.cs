/*
 * Decides which collider pairs may make contacts, from a symmetric table of 32 layer masks, a set
 * of ignored id pairs and the joints between bodies. The broad phase asks Filter, which rejects
 * triggers and leaves the rest to PairAllowed. A change that forbids pairs also calls
 * DropDisallowedContacts, and one that allows them wakes bodies. The pair test reads each
 * collider's CachedLayer, which OnLayerChanged keeps in step with the object's layer.
 */
using Jitter2.Collision;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

// Which colliders may touch: layer pairs, ignored pairs, jointed neighbours.
public sealed partial class PhysicsWorld
{
    /// <summary>Sets whether colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> collide.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            // Both rows are written because PairAllowed reads only its first collider's row. For
            // layers 1 and 3, row 1 gains the bit 8 and row 3 the bit 2.
            _layerMasks[layerA] |= 1 << layerB;
            _layerMasks[layerB] |= 1 << layerA;
        }
        else
        {
            _layerMasks[layerA] &= ~(1 << layerB);
            _layerMasks[layerB] &= ~(1 << layerA);
            DropDisallowedContacts(null);
        }
        WakeAll();
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMasks[layerA] & (1 << layerB)) != 0;
    }

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            // Add returns false for a pair already ignored, so a repeated call drops nothing.
            if (_ignoredPairs.Add(key))
            {
                DropDisallowedContacts(a);
            }
        }
        else if (_ignoredPairs.Remove(key))
        {
            Wake(a.Link);
            Wake(b.Link);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    private static void CheckLayer(int layer)
    {
        // An int shift uses only the low five bits of its count, so layer 32 would otherwise pass
        // for layer 0 in a mask.
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }
    }

    /// <summary>
    /// The smaller id goes in the high half, so (7, 3) and (3, 7) give the same key. The uint cast
    /// keeps a negative id from sign-extending over the high half.
    /// </summary>
    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Whether two colliders may touch: layers, ignored pairs, and bodies sharing a joint.</summary>
    internal bool PairAllowed(Collider a, Collider b)
    {
        if ((_layerMasks[a.CachedLayer] & (1 << b.CachedLayer)) == 0)
        {
            return false;
        }
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a.Id, b.Id)))
        {
            return false;
        }
        var la = a.Link;
        var lb = b.Link;
        // Colliders without a link, or on the same body, do not touch.
        if (la is null || lb is null || la == lb)
        {
            return false;
        }
        return la.Jointed.Count == 0 || !la.Jointed.Contains(lb);
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }
        var ca = a.Collider;
        var cb = b.Collider;
        // Triggers never make contacts; their overlaps are found after the step.
        return !ca.IsTrigger && !cb.IsTrigger && PairAllowed(ca, cb);
    }

    private void OnLayerChanged(SceneObject obj)
    {
        var any = false;
        foreach (var c in obj.Components)
        {
            if (c is Collider { Registered: true } col)
            {
                // All cached layers are refreshed before contacts are dropped, since PairAllowed
                // reads the cached copy.
                col.CachedLayer = obj.Layer;
                any = true;
            }
        }
        if (any)
        {
            DropDisallowedContacts(null);
            foreach (var c in obj.Components)
            {
                if (c is Collider { Registered: true } col)
                {
                    Wake(col.Link);
                }
            }
        }
    }
}
