/*
 * Turns the overlaps and contact points of a physics step into enter and exit calls on behaviours.
 * During the step the two Jitter filters decide which shapes may meet, and Record collects the
 * pairs in _stepPairs. RaiseContacts must run once the filters are done, since it reads that list
 * without _pairLock; it compares the list with the pairs remembered in _pairs and sends the
 * differences through Deliver and Send. Pairs of sleeping bodies wait in _parked until they are
 * brought back, and between calls a key is in only one of the two dictionaries.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Phalanx.Platform.Physics.PhysicsBody;

namespace Phalanx.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private struct Pair
    {
        public ColliderShape A;
        public ColliderShape B;
        public bool Trigger;
        public Vector3 Point;
        public Vector3 Normal;
        public float Separation;
        /// <summary>
        /// Velocity of B minus that of A, which is how A sees B coming; Deliver negates it when B
        /// is the receiver.
        /// </summary>
        public Vector3 RelativeVelocity;

        /// <summary>
        /// A's id fills the upper half, so sorting by key orders by A and then by B: ids 3 and 7
        /// give 3 * 2^32 + 7 = 12884901895.
        /// </summary>
        public readonly long Key => ((long)A.Id << 32) | (uint)B.Id;
    }

    private static readonly Comparison<Pair> s_pairOrder = static (x, y) => x.Key.CompareTo(y.Key);

    private void Record(ColliderShape a, ColliderShape b, bool trigger, in JVector point, in JVector normal, float separation)
    {
        // The lower id becomes A, so a pair has one key whichever way round it is reported; 7 with
        // 3 and 3 with 7 are the same entry.
        if (b.Id < a.Id)
        {
            (a, b) = (b, a);
        }
        var pair = new Pair
        {
            A = a,
            B = b,
            Trigger = trigger,
            Point = V(point),
            Normal = V(normal),
            Separation = separation,
            RelativeVelocity = V(b.Body.Body.Velocity) - V(a.Body.Body.Velocity),
        };
        if (!LastStepMultithreaded)
        {
            _stepPairs.Add(pair); // the filters run on the stepping thread alone
            return;
        }
        lock (_pairLock)
        {
            _stepPairs.Add(pair);
        }
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }
        var ba = a.Body;
        var bb = b.Body;
        // Cheapest tests first: this runs for every overlapping box pair in every step.
        if (!a.IsTrigger && !b.IsTrigger)
        {
            if (!ba.IsDynamic && !bb.IsDynamic)
            {
                return false;
            }
            if (!ba.Body.Data.IsActive && !bb.Body.Data.IsActive)
            {
                return false; // asleep: Jitter would skip the pair anyway
            }
            // Group 0 means no group: two bodies in group 0 may collide, two in group 4 may not,
            // whatever their layers say.
            return (ba.Group == 0 || ba.Group != bb.Group) && Settings.GetCollision(a.Layer, b.Layer);
        }
        if ((ba.Component is null && bb.Component is null) || (ba.Group != 0 && ba.Group == bb.Group) || !Settings.GetCollision(a.Layer, b.Layer))
        {
            return false;
        }
        ref var da = ref ba.Body.Data;
        ref var db = ref bb.Body.Data;
        // A trigger must not push, so its overlap is tested here and false is returned below,
        // which keeps the pair from becoming a contact. The recorded point is a body's position,
        // not a touching point.
        if (NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position))
        {
            Record(a, b, true, da.Position, JVector.Zero, 0f);
        }
        return false;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is ColliderShape a && shapeB is ColliderShape b)
        {
            // Separation is the negated depth: a penetration of 0.02 is stored as -0.02.
            Record(a, b, false, pointA, normal, -penetration);
        }
        return true;
    }

    /// <summary>
    /// A remembered pair may outlive its shape; once the collider holds another shape or none, the
    /// old one fails this test.
    /// </summary>
    private static bool Alive(ColliderShape s) => s.Collider._shape == s;

    private void OnIslandActivated(Jitter2.Collision.Island island)
    {
        // Only notes the bodies, under the lock; their pairs are moved later by RaiseContacts, so
        // the pair dictionaries stay untouched during the callback.
        lock (_wokenLock)
        {
            foreach (var b in island.Bodies)
            {
                if (b.Tag is PhysicsBody pb && pb.Parked.Count > 0)
                {
                    _wokenBodies.Add(pb);
                }
            }
        }
    }

    /// <summary>Brings a body's parked pairs back into the checked set (their stamp is old, so this step decides).</summary>
    private void Unpark(PhysicsBody body)
    {
        foreach (var key in body.Parked)
        {
            // A key can be listed by both bodies. The first to wake moves the entry, and for the
            // second Remove finds nothing.
            if (_parked.Remove(key, out var entry))
            {
                _pairs[key] = entry;
            }
        }
        body.Parked.Clear();
    }

    /// <summary>
    /// Returns a shape's parked pairs to the checked set, so the next RaiseContacts decides whether
    /// they ended. Keys left behind in the bodies' Parked lists do no harm, as Unpark skips those
    /// it cannot find. Borrows _ended as scratch and leaves it empty.
    /// </summary>
    private void UnparkShape(ColliderShape shape)
    {
        if (_parked.Count == 0)
        {
            return;
        }
        foreach (var (key, entry) in _parked)
        {
            if (entry.Pair.A == shape || entry.Pair.B == shape)
            {
                _ended.Add(key);
            }
        }
        foreach (var key in _ended)
        {
            _pairs[key] = _parked[key];
            _parked.Remove(key);
        }
        _ended.Clear();
    }

    private void RaiseContacts()
    {
        lock (_wokenLock)
        {
            foreach (var b in _wokenBodies)
            {
                Unpark(b);
            }
            _wokenBodies.Clear();
        }
        _stamp++;
        // Sorting makes the enter events follow the shape ids instead of the order in which
        // threads recorded the pairs, and puts points of one pair side by side.
        _stepPairs.Sort(s_pairOrder);
        _enters.Clear();
        _exits.Clear();
        foreach (var p in _stepPairs)
        {
            if (!Alive(p.A) || !Alive(p.B))
            {
                continue;
            }
            var key = p.Key;
            // The slot points into _pairs itself, so nothing may be added to or removed from that
            // dictionary while it is in use.
            ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var existed);
            if (!existed)
            {
                if (_parked.Remove(key, out var parked))
                {
                    // Woken in a way no callback told us about: the pair never ended.
                    slot = parked;
                }
                else
                {
                    _enters.Add(p);
                    slot.Pair = p;
                }
            }
            else if (slot.Stamp == _stamp)
            {
                continue; // a second contact point of the same pair this step
            }
            slot.Stamp = _stamp;
            slot.Missed = 0;
        }
        // Each enter added one entry, so equal counts mean that every pair is new and none can
        // have ended.
        if (_pairs.Count > _enters.Count)
        {
            foreach (var (key, entry) in _pairs)
            {
                if (entry.Stamp == _stamp)
                {
                    continue;
                }
                var p = entry.Pair;
                if (Alive(p.A) && Alive(p.B))
                {
                    var ja = p.A.Body.Body;
                    var jb = p.B.Body.Body;
                    // Sleeping pairs are not tested again, and a resting contact may miss a step: neither has ended
                    // unless the layers no longer meet.
                    var asleep = !ja.Data.IsActive && !jb.Data.IsActive;
                    if ((asleep || (!p.Trigger && _world.GetArbiter(ja.RigidBodyId, jb.RigidBodyId, out _))) && Settings.GetCollision(p.A.Layer, p.B.Layer))
                    {
                        if (asleep)
                        {
                            // Set aside until one of the bodies wakes, so sleeping piles cost nothing per step.
                            _toPark.Add(key);
                        }
                        continue;
                    }
                    // A body that just woke is missing from the broad phase for one step: only a second miss ends the pair.
                    ref var miss = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
                    // Counted through the reference because entry is a copy. The first missed step
                    // makes it 1 and the pair stays, the second makes it 2 and the pair ends;
                    // layers that no longer collide end it at once.
                    if (++miss.Missed < 2 && Settings.GetCollision(p.A.Layer, p.B.Layer))
                    {
                        continue;
                    }
                }
                // Pairs with a dead shape arrive here without a grace step. Only triggers report
                // an exit; a solid pair is dropped silently.
                _ended.Add(key);
                if (p.Trigger)
                {
                    _exits.Add(p);
                }
            }
            foreach (var key in _ended)
            {
                _pairs.Remove(key);
            }
            _ended.Clear();
            foreach (var key in _toPark)
            {
                _pairs.Remove(key, out var entry);
                _parked[key] = entry;
                if (entry.Pair.A.Body.Component is not null)
                {
                    entry.Pair.A.Body.Parked.Add(key);
                }
                if (entry.Pair.B.Body.Component is not null)
                {
                    entry.Pair.B.Body.Parked.Add(key);
                }
            }
            _toPark.Clear();
        }
        // Exits were gathered in dictionary order, so they need their own sort. Handlers run only
        // from here on, when the pair dictionaries are already up to date.
        _exits.Sort(s_pairOrder);
        foreach (var p in _exits)
        {
            Deliver(p.A.Collider, p.B.Collider, Kind.TriggerExit, p, false);
            Deliver(p.B.Collider, p.A.Collider, Kind.TriggerExit, p, true);
        }
        foreach (var p in _enters)
        {
            var kind = p.Trigger ? Kind.TriggerEnter : Kind.CollisionEnter;
            Deliver(p.A.Collider, p.B.Collider, kind, p, false);
            Deliver(p.B.Collider, p.A.Collider, kind, p, true);
        }
    }

    private struct PairEntry
    {
        public Pair Pair;
        public int Stamp;
        public int Missed;
    }

    private enum Kind
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
    }

    private void Deliver(Collider self, Collider other, Kind kind, in Pair pair, bool flip)
    {
        if (self.IsDestroyed)
        {
            return;
        }
        if (kind == Kind.CollisionEnter)
        {
            var rel = flip ? -pair.RelativeVelocity : pair.RelativeVelocity;
            // The one _collision is filled again for each receiver, so this must come before Send.
            _collision.Set(other, rel, new ContactPoint(pair.Point, flip ? -pair.Normal : pair.Normal, pair.Separation));
        }
        var go = self.GameObject;
        Send(go, other, kind);
        // A collider without a shape may have no attached body recorded, as when its exit follows
        // its removal, so the body is looked up instead.
        var rb = self._attached ?? (self._shape is null ? self.FindRigidbody() : null);
        if (rb is not null && !rb.IsDestroyed && rb.GameObject != go)
        {
            Send(rb.GameObject, other, kind);
        }
    }

    private void Send(GameObject go, Collider other, Kind kind)
    {
        var components = go.Components;
        // Count is read on each pass because a handler may change the components while the loop
        // runs.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.Runnable)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case Kind.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    default:
                        b.OnCollisionEnter(_collision);
                        break;
                }
            }
            catch (Exception e)
            {
                // A throwing handler is reported, and the remaining components still get their
                // call.
                _owner.ReportException(b, e);
            }
        }
    }
}
