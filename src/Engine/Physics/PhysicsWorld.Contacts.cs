using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Whiskerfling.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Steps a pair must stay apart before its contact ends; bridges the gap while a landing settles.</summary>
    internal const int ContactEndGrace = 3;

    /// <summary>A shape pair from its first contact point until it ends.</summary>
    private sealed class ContactRecord
    {
        public required ArbiterKey Key;
        public required ColliderShape Shape1;
        public required ColliderShape Shape2;

        /// <summary>The simulation's pair, or none while it is gone but within the grace steps.</summary>
        public Arbiter? Arbiter;

        public long GoneSince = -1;
        public ContactPoint[] FirstPoints = [];

        /// <summary>Set once the pair had a contact point and its beginning was raised.</summary>
        public bool Confirmed;
    }

    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<Arbiter> _onEndCollide;
    private readonly Dictionary<ArbiterKey, ContactRecord> _contacts = [];
    private readonly List<ContactRecord> _contactList = [];

    // The simulation may have let go of an arbiter's data by the time it reports the end: find records by arbiter.
    private readonly Dictionary<Arbiter, ContactRecord> _byArbiter = [];

    /// <summary>Shape pairs in contact now.</summary>
    internal int ContactCount
    {
        get
        {
            var n = 0;
            foreach (var r in _contactList)
            {
                if (r.Confirmed)
                {
                    n++;
                }
            }
            return n;
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (_contacts.TryGetValue(key, out var known))
        {
            if (known.Arbiter is { } previous)
            {
                _byArbiter.Remove(previous);
            }
            known.Arbiter = arbiter;
            known.GoneSince = -1;
            _byArbiter[arbiter] = known;
            return;
        }
        if (!_shapesById.TryGetValue(key.Key1, out var k1) || !_shapesById.TryGetValue(key.Key2, out var k2))
        {
            return;
        }
        var (s1, s2) = k1.RigidBody == arbiter.Body1 ? (k1, k2) : (k2, k1);
        var record = new ContactRecord { Key = key, Shape1 = s1, Shape2 = s2, Arbiter = arbiter };
        record.FirstPoints = ReadContacts(record);
        _contacts.Add(key, record);
        _contactList.Add(record);
        _byArbiter[arbiter] = record;
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (_byArbiter.Remove(arbiter, out var record) && record.Arbiter == arbiter)
        {
            record.Arbiter = null;
            record.GoneSince = _stepIndex;
        }
    }

    /// <summary>After a step: raises beginnings of pairs with contact points and ends of pairs apart for long enough.</summary>
    private void UpdateContacts()
    {
        for (var i = 0; i < _contactList.Count;)
        {
            var r = _contactList[i];
            if (r.Arbiter is null)
            {
                if (_stepIndex - r.GoneSince >= ContactEndGrace || !r.Confirmed)
                {
                    _contactList.RemoveAt(i);
                    _contacts.Remove(r.Key);
                    if (r.Confirmed)
                    {
                        QueueEnd(r);
                    }
                    continue;
                }
            }
            else if (!r.Confirmed)
            {
                var points = ReadContacts(r);
                if (points.Length == 0)
                {
                    points = r.FirstPoints;
                }
                if (points.Length > 0)
                {
                    r.Confirmed = true;
                    QueueBegin(r, points);
                }
            }
            i++;
        }
    }

    /// <summary>Contact points with normals pointing at the second shape's body.</summary>
    private static ContactPoint[] ReadContacts(ContactRecord record)
    {
        if (record.Arbiter is not { } arbiter)
        {
            return [];
        }
        ref var data = ref arbiter.Handle.Data;
        var mask = data.UsageMask & ContactData.MaskContactAll;
        if (mask == 0)
        {
            return [];
        }
        var count = 0;
        for (var i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) != 0)
            {
                count++;
            }
        }
        var flip = arbiter.Body1 != record.Shape1.RigidBody;
        var result = new ContactPoint[count];
        var origin = (Vector3)arbiter.Body1.Position;
        var k = 0;
        for (var i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }
            var c = i switch
            {
                0 => data.Contact0,
                1 => data.Contact1,
                2 => data.Contact2,
                _ => data.Contact3,
            };
            var normal = (Vector3)c.Normal;
            result[k++] = new ContactPoint(origin + (Vector3)c.RelativePosition1, flip ? -normal : normal);
        }
        return result;
    }

    private void QueueBegin(ContactRecord r, ContactPoint[] points)
    {
        var c1 = r.Shape1.Collider;
        var c2 = r.Shape2.Collider;
        var at = points[0].Point;
        var v1 = ApproachVelocity(c1.Link, at);
        var v2 = ApproachVelocity(c2.Link, at);
        // Stored normals point at the second shape; each side gets them pointing at itself.
        var towards1 = new ContactPoint[points.Length];
        for (var k = 0; k < points.Length; k++)
        {
            towards1[k] = points[k] with { Normal = -points[k].Normal };
        }
        QueueContact(Moment.ContactBegin, c1, new Collision(c2, c2.AttachedBody, c1, towards1, v2 - v1));
        QueueContact(Moment.ContactBegin, c2, new Collision(c1, c1.AttachedBody, c2, points, v1 - v2));
    }

    /// <summary>Velocity of a body at a point as it was before the step, so a beginning reports the speed of impact.</summary>
    private static Vector3 ApproachVelocity(BodyLink? link, Vector3 point) =>
        link is null || link.IsStatic ? Vector3.Zero : link.PreVelocity + Vector3.Cross(link.PreAngularVelocity, point - link.PreCenter);

    private void QueueEnd(ContactRecord record)
    {
        var c1 = record.Shape1.Collider;
        var c2 = record.Shape2.Collider;
        var v1 = c1.Link is { IsStatic: false } l1 ? (Vector3)l1.Native.Velocity : Vector3.Zero;
        var v2 = c2.Link is { IsStatic: false } l2 ? (Vector3)l2.Native.Velocity : Vector3.Zero;
        QueueContact(Moment.ContactEnd, c1, new Collision(c2, c2.AttachedBody, c1, [], v2 - v1));
        QueueContact(Moment.ContactEnd, c2, new Collision(c1, c1.AttachedBody, c2, [], v1 - v2));
    }

    private void QueueContact(Moment moment, Collider receiver, Collision collision)
    {
        _events.Add(new PendingEvent
        {
            Moment = moment,
            Receiver = receiver,
            ReceiverBody = receiver.Link?.Component?.SceneObject,
            Collision = collision,
        });
    }

    // The filters take what they compare as an argument: removing a level's hundreds of shapes makes no closures.
    private void EndContactsOfShape(ColliderShape shape) =>
        EndRecords(static (r, shape, _) => r.Shape1 == shape || r.Shape2 == shape, shape, false);

    private void EndContactsOfBody(JBody body) =>
        EndRecords(static (r, body, _) => r.Shape1.RigidBody == body || r.Shape2.RigidBody == body, body, false);

    /// <summary>Ends the contacts that the filter no longer allows (optionally only those of one collider).</summary>
    private void DropDisallowedContacts(Collider? only) =>
        EndRecords(static (r, only, world) =>
        {
            var c1 = r.Shape1.Collider;
            var c2 = r.Shape2.Collider;
            return (only is null || c1 == only || c2 == only) && !world.PairAllowed(c1, c2);
        }, only, true);

    /// <summary>Ends at once the contacts that match, raising their end if their beginning was raised.</summary>
    private void EndRecords<T>(Func<ContactRecord, T, PhysicsWorld, bool> match, T argument, bool removeArbiters)
    {
        for (var i = 0; i < _contactList.Count;)
        {
            var r = _contactList[i];
            if (!match(r, argument, this))
            {
                i++;
                continue;
            }
            _contactList.RemoveAt(i);
            _contacts.Remove(r.Key);
            if (r.Confirmed)
            {
                QueueEnd(r);
            }
            if (r.Arbiter is { } a)
            {
                _byArbiter.Remove(a);
                if (removeArbiters)
                {
                    _world.Remove(a);
                }
            }
            Wake(r.Shape1.Collider.Link);
            Wake(r.Shape2.Collider.Link);
        }
    }
}
