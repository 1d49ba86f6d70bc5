/*
 * Delivers to components the contacts and zone entries that a step produced. ZoneFilter runs
 * inside the library's narrow phase and passes trigger overlaps to RecordZone, which queues the
 * new ones in _zoneEnters, while solid contacts wait in _contacts. DispatchEvents then raises the
 * contacts first and the zone entries second. Each queue is two lists swapped before the loop, so
 * anything queued while one is read lands in its twin and the loop's list does not change.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly Comparison<PendingContact> ContactOrder = CompareContacts;

    /// <summary>
    /// Two bodies that report the same touch can give the same point, so the place of Self decides
    /// next. The other body's place counts only when both colliders still have a body.
    /// </summary>
    private static int CompareContacts(PendingContact a, PendingContact b)
    {
        int c = Compare(a.Point, b.Point);
        if (c == 0)
            c = Compare(a.Self.Body.Position.N(), b.Self.Body.Position.N());
        if (c == 0 && a.Other.Body != null && b.Other.Body != null)
            c = Compare(a.Other.Body.Body.Position.N(), b.Other.Body.Body.Position.N());
        return c;
    }

    /// <summary>
    /// X decides, then Y, then Z: (1, 5, 0) sorts after (1, 2, 9) because X ties and 5 is above 2.
    /// CompareTo also ranks NaN, below every number, so the sort still gets a consistent order.
    /// </summary>
    private static int Compare(System.Numerics.Vector3 a, System.Numerics.Vector3 b)
    {
        int c = a.X.CompareTo(b.X);
        if (c == 0) c = a.Y.CompareTo(b.Y);
        if (c == 0) c = a.Z.CompareTo(b.Z);
        return c;
    }

    internal void DispatchEvents()
    {
        if (_contacts.Count > 0)
        {
            (_contacts, _contactsDispatching) = (_contactsDispatching, _contacts);
            // The library tells of new contacts in the order its pair lists happen to hold them (built by which bodies
            // came and went before); what a contact sets off (a payment, a blast pushing other cars) is told in an
            // order of the world instead: by the contact's point, then by the two bodies' places.
            if (_contactsDispatching.Count > 1)
                _contactsDispatching.Sort(ContactOrder);
            for (int i = 0; i < _contactsDispatching.Count; i++)
            {
                var pc = _contactsDispatching[i];
                var target = pc.Self.Owner;
                // Tested at the contact's own turn, because a handler earlier in this loop may
                // have destroyed or deactivated the target.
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
                // Both sides are told of the entry. The entering side hears of it on its rigid
                // body's object if it has one, which need not be the object that holds the
                // collider.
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
            // A failing component is logged and the rest are still told. An exception let through
            // would also skip the Clear in DispatchEvents, and the next swap would bring the
            // handled contacts back to be raised again.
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
        // Needed for the second call of a pair, since the handlers of the first may have destroyed
        // or deactivated this target.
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
            // Quick way out for pairs where neither body has a trigger, which spares the two
            // collider lookups below.
            if ((ra == null || !ra.HasTrigger) && (rb == null || !rb.HasTrigger))
                return _next == null || _next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            // HasTrigger speaks for the whole body, which may have solid shapes too, so the shapes
            // that met are looked up.
            var ca = ra?.FindCollider(shapeA);
            var cb = rb?.FindCollider(shapeB);
            bool ta = ca != null && ca.IsTrigger;
            bool tb = cb != null && cb.IsTrigger;
            if (!ta && !tb)
                return _next == null || _next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (ta && tb)
                return false;
            // A negative penetration means the shapes are still apart, so it is not recorded as an
            // overlap. False is returned either way, which keeps the library from making a solid
            // contact with a trigger.
            if (ca != null && cb != null && penetration >= 0f)
                _owner.RecordZone(ta ? ca : cb, ta ? cb : ca);
            return false;
        }
    }
}
