/*
 * Turns what the library reports during a step into events for components, raised once the step is
 * over. While the world steps, OnBeginCollide queues a contact for the first touch between two
 * bodies, and ZoneFilter takes trigger shapes out of collision and hands their overlaps to
 * RecordZone. AfterStepZones then settles which pairs are still inside, so that an overlap that
 * continues is not a new entry. DispatchEvents drains both queues and calls the hooks of active
 * components; handlers are reached only from there, not from the library's callbacks.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pileup.Engine;

public sealed partial class PhysicsWorld
{
    // ---- contacts ------------------------------------------------------------------------------------

    private void OnBeginCollide(PhysicsBody rec, Arbiter arb)
    {
        var other = arb.Body1 == rec.Body ? arb.Body2 : arb.Body1;
        if (other.Tag is not PhysicsBody orec || orec.Removed || rec.Removed)
            return;
        // Counts the arbiters open between the two bodies, since bodies with several shapes can
        // have more than one. Only the change from 0 to 1 queues a contact; a second shape pair
        // just raises the count to 2.
        rec.Touching.TryGetValue(orec, out int n);
        rec.Touching[orec] = n + 1;
        if (n > 0)
            return;
        ref ContactData cd = ref arb.Handle.Data;
        // The arbiter's key holds two shape ids and orec may own either one, so both are tried.
        var oc = orec.FindCollider(cd.Key.Key1) ?? orec.FindCollider(cd.Key.Key2);
        if (oc == null)
            return;

        bool selfIsFirst = arb.Body1 == rec.Body;
        var b1 = arb.Body1;
        Vector3 point;
        Vector3 normal;
        uint mask = cd.UsageMask;
        // The lowest set bit of the mask picks the slot: a mask of 6 (binary 110) skips Contact0
        // and uses Contact1. The stored offset is relative to the first body, so that body's
        // position is added.
        if ((mask & 1) != 0) { point = b1.Position.N() + cd.Contact0.RelativePosition1.N(); normal = cd.Contact0.Normal.N(); }
        else if ((mask & 2) != 0) { point = b1.Position.N() + cd.Contact1.RelativePosition1.N(); normal = cd.Contact1.Normal.N(); }
        else if ((mask & 4) != 0) { point = b1.Position.N() + cd.Contact2.RelativePosition1.N(); normal = cd.Contact2.Normal.N(); }
        else if ((mask & 8) != 0) { point = b1.Position.N() + cd.Contact3.RelativePosition1.N(); normal = cd.Contact3.Normal.N(); }
        else
        {
            point = (b1.Position.N() + arb.Body2.Position.N()) * 0.5f;
            normal = Vector3.Normalize(b1.Position.N() - arb.Body2.Position.N() + new Vector3(0, 1e-6f, 0));
        }
        // The library's contact normal points from the first body towards the second.
        if (selfIsFirst)
            normal = -normal;

        // Uses the velocities saved before the library step, as the solver may already have
        // changed the current ones. The cross product adds the spin at the point: spin (0,0,2) at
        // offset (1,0,0) gives (0,2,0).
        var vSelf = rec.PreVelocity + Vector3.Cross(rec.PreAngularVelocity, point - rec.Body.Position.N());
        var vOther = orec.Rigidbody != null
            ? orec.PreVelocity + Vector3.Cross(orec.PreAngularVelocity, point - other.Position.N())
            : Vector3.Zero;
        _contacts.Add(new PendingContact(rec, oc, point, normal, vSelf - vOther));
    }

    private static void OnEndCollide(PhysicsBody rec, Arbiter arb)
    {
        var other = arb.Body1 == rec.Body ? arb.Body2 : arb.Body1;
        if (other.Tag is not PhysicsBody orec)
            return;
        if (!rec.Touching.TryGetValue(orec, out int n))
            return;
        // The touch ends with the last arbiter: a count of 2 drops to 1, then the entry goes, and
        // the next touch queues a contact again.
        if (n <= 1)
            rec.Touching.Remove(orec);
        else
            rec.Touching[orec] = n - 1;
    }

    // ---- zones ---------------------------------------------------------------------------------------

    private void RecordZone(Collider zone, Collider other)
    {
        // The zone's id fills the high half and the other id the low half: zone 3 with collider 7
        // gives 3 * 2^32 + 7 = 12884901895. The uint cast stops a negative id from spreading its
        // sign into the zone's half.
        long key = ((long)zone.Id << 32) | (uint)other.Id;
        lock (_zoneLock)
        {
            if (!_zoneNow.Add(key))
                return;
            var pair = new ZonePair(zone, other, key, 0);
            _zonePairsNow.Add(pair);
            if (!_zonePrev.Contains(key))
                _zoneEnters.Add(pair);
        }
    }

    private void AfterStepZones()
    {
        // Pairs between bodies that are both asleep (or static) are not tested by the library: they stay
        // inside. A pair missing for a single step (the library skips it in the step a body wakes up) is
        // kept too; it has left when it is missing for two steps in a row.
        for (int i = 0; i < _zonePairsPrev.Count; i++)
        {
            var pair = _zonePairsPrev[i];
            if (_zoneNow.Contains(pair.Key))
                continue;
            var zb = pair.Zone.Body;
            var ob = pair.Other.Body;
            if (zb == null || ob == null || pair.Zone.Shape == null || pair.Other.Shape == null)
                continue;
            // A tested pair seen last step has Missed 0, so its first miss keeps it with 1 and a
            // second miss drops it. Being seen again resets the count, because RecordZone makes a
            // new pair with 0.
            bool untested = !IsTested(zb) && !IsTested(ob);
            if (untested || pair.Missed < 1)
            {
                _zoneNow.Add(pair.Key);
                _zonePairsNow.Add(untested ? pair : pair with { Missed = pair.Missed + 1 });
            }
        }
        (_zonePrev, _zoneNow) = (_zoneNow, _zonePrev);
        (_zonePairsPrev, _zonePairsNow) = (_zonePairsNow, _zonePairsPrev);
        _zoneNow.Clear();
        _zonePairsNow.Clear();
    }

    // ---- events --------------------------------------------------------------------------------------

    internal void DispatchEvents()
    {
        if (_contacts.Count > 0)
        {
            (_contacts, _contactsDispatching) = (_contactsDispatching, _contacts);
            for (int i = 0; i < _contactsDispatching.Count; i++)
            {
                var pc = _contactsDispatching[i];
                var target = pc.Self.Owner;
                if (target.IsDestroyed || !target.ActiveInHierarchy)
                    continue;
                var contact = new Contact(pc.Other, pc.Point, pc.Normal, pc.RelativeVelocity);
                RaiseContact(target, in contact);
            }
            _contactsDispatching.Clear();
        }

        if (_zoneEnters.Count > 0)
        {
            (_zoneEnters, _zoneEntersDispatching) = (_zoneEntersDispatching, _zoneEnters);
            for (int i = 0; i < _zoneEntersDispatching.Count; i++)
            {
                var pair = _zoneEntersDispatching[i];
                if (pair.Zone.IsDestroyed || pair.Other.IsDestroyed)
                    continue;
                RaiseZone(pair.Zone.SceneObject, pair.Other);
                // A zone reports to the object it sits on, but the entering side reports to its
                // rigid body's object, so a hit by a child collider reaches the components on the
                // body.
                var entering = pair.Other.AttachedRigidbody?.SceneObject ?? pair.Other.SceneObject;
                RaiseZone(entering, pair.Zone);
            }
            _zoneEntersDispatching.Clear();
        }
    }

    private void RaiseContact(SceneObject target, in Contact contact)
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Hooks & HookMask.Contact) == 0 || !c.IsActiveAndEnabled)
                continue;
            // Caught per component, so one failing handler does not keep the event from the rest.
            try
            {
                c.OnContact(in contact);
            }
            catch (Exception ex)
            {
                _host.Log.Error(c.GetType().Name + ".OnContact failed: " + ex);
            }
        }
    }

    private void RaiseZone(SceneObject target, Collider other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
            return;
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Hooks & HookMask.Zone) == 0 || !c.IsActiveAndEnabled)
                continue;
            try
            {
                c.OnZoneEnter(other);
            }
            catch (Exception ex)
            {
                _host.Log.Error(c.GetType().Name + ".OnZoneEnter failed: " + ex);
            }
        }
    }

    /// <summary>Turns contacts with trigger shapes into zone overlaps; everything else goes to the library's filter.</summary>
    private sealed class ZoneFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld _owner;
        private readonly INarrowPhaseFilter? _next;

        public ZoneFilter(PhysicsWorld owner, INarrowPhaseFilter? next)
        {
            _owner = owner;
            _next = next;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ra = shapeA.RigidBody?.Tag as PhysicsBody;
            var rb = shapeB.RigidBody?.Tag as PhysicsBody;
            // HasTrigger spares ordinary pairs the search through both bodies' collider lists.
            if ((ra == null || !ra.HasTrigger) && (rb == null || !rb.HasTrigger))
                return _next == null || _next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            var ca = ra?.FindCollider(shapeA);
            var cb = rb?.FindCollider(shapeB);
            bool ta = ca != null && ca.IsTrigger;
            bool tb = cb != null && cb.IsTrigger;
            if (!ta && !tb)
                return _next == null || _next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (ta && tb)
                return false;
            // Needs both colliders still registered and shapes that really touch. With a negative
            // penetration nothing is recorded, yet the contact is still refused below.
            if (ca != null && cb != null && penetration >= 0f)
                _owner.RecordZone(ta ? ca : cb, ta ? cb : ca);
            return false;
        }
    }
}
