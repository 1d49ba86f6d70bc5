using System.Numerics;
using Jitter2.Dynamics;

namespace Pileup.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> _ordering = new(512);
    private static readonly Comparison<PhysicsBody> WorldOrder = CompareBodies;

    /// <summary>
    /// Puts the world in an order that follows only what is in it, not how it came to be: the library numbers
    /// shapes as they are made and solves contacts in the order of those numbers (which shape is a contact's
    /// first, so the order of every sum), and this layer steps its bodies in the order they came and went. Both
    /// follow the history of pools, menus and rounds before. Here every contact is dropped, every shape made
    /// again in the order of where its body is (then its name and its place on its object) and the bodies are
    /// stepped in that order, so a world holding the same bodies in the same states steps the same to the bit
    /// whatever came before. Allocates (once, when a round starts).
    /// </summary>
    public void PutInWorldOrder()
    {
        Flush();
        for (int i = 0; i < _dynamic.Count; i++)
            ForgetContacts(_dynamic[i]);
        for (int i = 0; i < _dynamic.Count; i++)
            if (!_dynamic[i].Body.IsActive && _dynamic[i].Body.MotionType == MotionType.Dynamic)
                Renew(_dynamic[i]);
        _ordering.Clear();
        _ordering.AddRange(_dynamic);
        _ordering.AddRange(_static);
        _ordering.Sort(WorldOrder);
        foreach (var rec in _ordering)
        {
            var body = rec.Body;
            for (int i = 0; i < rec.Colliders.Count; i++)
            {
                var c = rec.Colliders[i];
                if (c.Shape == null)
                    continue;
                var fresh = c.RemadeShape();
                body.AddShape(fresh, MassInertiaUpdateMode.Preserve);
                body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Shape = fresh;
            }
        }
        _ordering.Clear();
        Reorder(_dynamic);
        Reorder(_static);
    }

    // A body the library has asleep is woken only at the start of the next step, after it looked for contacts: it
    // would miss the ground under it for a step that an awake body does not miss. It is given a new library body
    // (awake from the start) in exactly its state; the one it had leaves the library world.
    private void Renew(PhysicsBody rec)
    {
        var old = rec.Body;
        var position = old.Position;
        var orientation = old.Orientation;
        var velocity = old.Velocity;
        var spin = old.AngularVelocity;
        old.BeginCollide -= rec.Begin;
        old.EndCollide -= rec.End;
        old.Tag = null;
        _world.Remove(old);
        for (int i = 0; i < rec.Colliders.Count; i++)
            rec.Colliders[i].Shape = null;
        var body = _world.CreateRigidBody();
        LibraryCollections.Grow(body);
        rec.Body = body;
        body.Tag = rec;
        Subscribe(rec);
        BuildShapes(rec);
        UpdateMotionType(rec);
        UpdateDamping(rec);
        UpdateConstraints(rec);
        body.AffectedByGravity = rec.Rigidbody!.UseGravity;
        if (_sleepThreshold is { } threshold)
            body.DeactivationThreshold = threshold;
        body.Friction = 0.5f;
        body.Position = position;
        body.Orientation = orientation;
        body.Velocity = velocity;
        body.AngularVelocity = spin;
    }

    private static void Reorder(List<PhysicsBody> list)
    {
        list.Sort(WorldOrder);
        for (int i = 0; i < list.Count; i++)
            list[i].Index = i;
    }

    private static int CompareBodies(PhysicsBody a, PhysicsBody b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        var ta = a.Owner.Transform;
        var tb = b.Owner.Transform;
        int c = Compare(ta.Position, tb.Position);
        if (c == 0) c = Compare(ta.Rotation, tb.Rotation);
        if (c == 0) c = (a.Rigidbody == null).CompareTo(b.Rigidbody == null);
        if (c == 0) c = string.CompareOrdinal(a.Owner.Name, b.Owner.Name);
        if (c == 0) c = a.Colliders.Count.CompareTo(b.Colliders.Count);
        // Two static colliders of one object: by their place among its components.
        if (c == 0 && a.Colliders.Count > 0 && b.Colliders.Count > 0)
            c = a.Owner.ComponentList.IndexOf(a.Colliders[0]).CompareTo(b.Owner.ComponentList.IndexOf(b.Colliders[0]));
        return c;
    }

    private static int Compare(Quaternion a, Quaternion b)
    {
        int c = a.X.CompareTo(b.X);
        if (c == 0) c = a.Y.CompareTo(b.Y);
        if (c == 0) c = a.Z.CompareTo(b.Z);
        if (c == 0) c = a.W.CompareTo(b.W);
        return c;
    }

    // Every contact of a body dropped, with the touch counts it kept (see ForgetContacts).
    private void ForgetContacts(PhysicsBody rec)
    {
        foreach (var a in rec.Body.Contacts)
            _forget.Add(a);
        foreach (var a in _forget)
        {
            var r1 = a.Body1.Tag as PhysicsBody;
            var r2 = a.Body2.Tag as PhysicsBody;
            int before = TouchCount(r1, r2) + TouchCount(r2, r1);
            _world.Remove(a);
            if (TouchCount(r1, r2) + TouchCount(r2, r1) == before)
            {
                if (r1 != null)
                    OnEndCollide(r1, a);
                if (r2 != null)
                    OnEndCollide(r2, a);
            }
        }
        _forget.Clear();
    }
}
