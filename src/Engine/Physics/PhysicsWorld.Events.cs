/*
 * Finds trigger overlaps after the simulation has moved things, and delivers trigger and contact
 * moments to components. DetectTriggers compares the overlaps of this step with the remembered
 * pairs and queues enter, stay or exit for both sides. DispatchEvents later swaps the queue with a
 * second list and calls the collider's object and then its body's object, if that is another one.
 * The argument of a call travels through shared fields that the delegates from InitEvents read, so
 * InitEvents has to run before the first delivery.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Jitter2.Collision;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The numeric values serve as indexes into MomentNames and as bit positions in the override
    /// masks, so both lists must keep the same order.
    /// </summary>
    private enum Moment : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        ContactBegin,
        ContactEnd,
    }

    private static readonly string[] MomentNames =
    [
        nameof(Component.OnTriggerEnter), nameof(Component.OnTriggerStay), nameof(Component.OnTriggerExit),
        nameof(Component.OnContactBegin), nameof(Component.OnContactEnd),
    ];

    /// <summary>
    /// Reflection runs once per component type; the result is kept for the life of the process and
    /// shared by all worlds.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, int> OverrideMasks = new();

    /// <summary>A trigger and a collider it overlaps.</summary>
    private sealed class TriggerPair
    {
        public required Collider Trigger;
        public required Collider Other;
        /// <summary>
        /// Step index at which the overlap was last found; a pair with an older value has parted.
        /// </summary>
        public long Seen;
    }

    private struct PendingEvent
    {
        public Moment Moment;
        public Collider Receiver;
        /// <summary>
        /// Taken when the event is queued, because the collider may have lost its link by the time
        /// of delivery.
        /// </summary>
        public SceneObject? ReceiverBody;
        /// <summary>
        /// Trigger moments fill Other and contact moments fill Collision; the unused one stays
        /// null.
        /// </summary>
        public Collider? Other;
        public Collision? Collision;
    }

    private readonly Dictionary<long, TriggerPair> _triggerPairs = [];
    private readonly List<TriggerPair> _triggerPairList = [];
    private readonly List<IDynamicTreeProxy> _treeHits = [];
    private List<PendingEvent> _events = [];
    private List<PendingEvent> _dispatching = [];
    private Action<Component> _callEnter = null!, _callStay = null!, _callExit = null!, _callBegin = null!, _callEnd = null!;
    private Collider? _argCollider;
    private Collision? _argCollision;
    private long _stepIndex;

    private void InitEvents()
    {
        // Each delegate reads its argument from a field at the time of the call, so one delegate
        // serves all events and DispatchEvents must set the field first.
        _callEnter = c => c.OnTriggerEnter(_argCollider!);
        _callStay = c => c.OnTriggerStay(_argCollider!);
        _callExit = c => c.OnTriggerExit(_argCollider!);
        _callBegin = c => c.OnContactBegin(_argCollision!);
        _callEnd = c => c.OnContactEnd(_argCollision!);
    }

    // ---- triggers ----

    /// <summary>Finds trigger overlaps by testing each trigger's shape against the shapes near it.</summary>
    private void DetectTriggers()
    {
        var stamp = _stepIndex;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            // A trigger without a shape is skipped, so its old pairs keep an outdated stamp and
            // end below.
            if (trigger.Shape is not { } ts || trigger.Link is not { } tl)
            {
                continue;
            }
            var tn = tl.Native;
            var tPos = tn.Position;
            var tRot = tn.Orientation;
            ts.CalculateBoundingBox(tRot, tPos, out var box);
            _treeHits.Clear();
            // The tree only compares boxes, which can touch where the shapes don't; the exact test
            // comes last, after the cheaper filters.
            _world.DynamicTree.Query(_treeHits, box);
            foreach (var proxy in _treeHits)
            {
                if (proxy is not ColliderShape os || os == ts)
                {
                    continue;
                }
                var other = os.Collider;
                // Shapes on the same body don't trigger each other, and two static ones are left
                // out.
                if (other.Link is not { } ol || ol == tl || (tl.IsStatic && ol.IsStatic))
                {
                    continue;
                }
                // Two overlapping triggers would find each other twice. Only the one with the
                // lower id handles the pair: with ids 4 and 9, the pass for 9 skips 4 and the pass
                // for 4 queues the events for both.
                if (other.IsTrigger && other.Id < trigger.Id)
                {
                    continue;
                }
                if (!PairAllowed(trigger, other))
                {
                    continue;
                }
                var on = ol.Native;
                var oPos = on.Position;
                var oRot = on.Orientation;
                if (!NarrowPhase.Overlap(ts, os, tRot, oRot, tPos, oPos))
                {
                    continue;
                }
                var key = PairKey(trigger.Id, other.Id);
                if (_triggerPairs.TryGetValue(key, out var pair))
                {
                    // The fresh stamp keeps the pair alive. Stay thus begins in the step after the
                    // entry, never together with it.
                    pair.Seen = stamp;
                    QueueTrigger(Moment.TriggerStay, trigger, other);
                    QueueTrigger(Moment.TriggerStay, other, trigger);
                }
                else
                {
                    pair = new TriggerPair { Trigger = trigger, Other = other, Seen = stamp };
                    _triggerPairs.Add(key, pair);
                    _triggerPairList.Add(pair);
                    QueueTrigger(Moment.TriggerEnter, trigger, other);
                    QueueTrigger(Moment.TriggerEnter, other, trigger);
                }
            }
        }
        // Pairs not seen in this step have parted.
        EndTriggerPairs(stamp, static (pair, s) => pair.Seen != s);
    }

    private void DropTriggerPairsOf(Collider col) =>
        EndTriggerPairs(col, static (pair, c) => pair.Trigger == c || pair.Other == c);

    /// <summary>Removes the pairs the predicate picks and queues their exit moments on both sides.</summary>
    private void EndTriggerPairs<TState>(TState state, Func<TriggerPair, TState, bool> ends)
    {
        for (var i = 0; i < _triggerPairList.Count;)
        {
            var pair = _triggerPairList[i];
            if (!ends(pair, state))
            {
                i++;
                continue;
            }
            // The next pair slides into this index, so i stays where it is.
            _triggerPairList.RemoveAt(i);
            _triggerPairs.Remove(PairKey(pair.Trigger.Id, pair.Other.Id));
            QueueTrigger(Moment.TriggerExit, pair.Trigger, pair.Other);
            QueueTrigger(Moment.TriggerExit, pair.Other, pair.Trigger);
        }
    }

    private void QueueTrigger(Moment moment, Collider receiver, Collider other)
    {
        _events.Add(new PendingEvent
        {
            Moment = moment,
            Receiver = receiver,
            ReceiverBody = receiver.Link?.Component?.SceneObject,
            Other = other,
        });
    }

    // ---- delivery ----

    /// <summary>Delivers what the last step (and any removals since) produced; moments raised meanwhile wait for the next step.</summary>
    private void DispatchEvents()
    {
        if (_events.Count == 0)
        {
            return;
        }
        (_events, _dispatching) = (_dispatching, _events);
        // Handlers may cause new events, but those go into the other list after the swap, so this
        // loop isn't disturbed.
        foreach (var e in _dispatching)
        {
            _argCollider = e.Other;
            _argCollision = e.Collision;
            var own = e.Receiver.SceneObject;
            Deliver(own, e.Moment);
            // A collider on a child object also reports to the object of its body; when both are
            // the same object, it is told once.
            if (e.ReceiverBody is { } bodyObject && bodyObject != own)
            {
                Deliver(bodyObject, e.Moment);
            }
        }
        // The emptied list becomes the queue at the next swap, and clearing the argument fields
        // stops them from holding on to removed objects.
        _dispatching.Clear();
        _argCollider = null;
        _argCollision = null;
    }

    private void Deliver(SceneObject target, Moment moment)
    {
        // An earlier handler in the same round may have destroyed the target.
        if (target.IsDestroyed)
        {
            return;
        }
        var bit = 1 << (int)moment;
        var call = moment switch
        {
            Moment.TriggerEnter => _callEnter,
            Moment.TriggerStay => _callStay,
            Moment.TriggerExit => _callExit,
            Moment.ContactBegin => _callBegin,
            _ => _callEnd,
        };
        var components = target.Components;
        var count = components.Count;
        // The starting count keeps components added by a handler out of this moment, and the
        // current count guards the index when a handler removes some.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || (OverridesOf(c.GetType()) & bit) == 0)
            {
                continue;
            }
            _host.Lifecycle.Call(c, call, MomentNames[(int)moment]);
        }
    }

    /// <summary>
    /// Builds a mask with one bit for each moment the type handles, so Deliver can skip components
    /// that would only run the empty base method. A type overriding OnTriggerExit (bit 2) and
    /// OnContactBegin (bit 3) gets 4 + 8 = 12.
    /// </summary>
    private static int OverridesOf(Type type) => OverrideMasks.GetOrAdd(type, static t =>
    {
        var mask = 0;
        for (var i = 0; i < MomentNames.Length; i++)
        {
            var m = t.GetMethod(MomentNames[i], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // The lookup returns the most derived version, so Component as declaring type means
            // that no class in between overrides it.
            if (m is not null && m.DeclaringType != typeof(Component))
            {
                mask |= 1 << i;
            }
        }
        return mask;
    });
}
