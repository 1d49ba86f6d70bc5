using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pileup.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Clears <paramref name="results"/> and adds every collider touching the sphere (triggers too).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f) || _stepping)
            return 0;
        Flush();
        var c = center.J();
        var ext = new JVector(radius, radius, radius);
        var box = new JBoundingBox(JVector.Subtract(c, ext), JVector.Add(c, ext));
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, box);
        var sphere = new SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _queryHits.Count; i++)
        {
            if (_queryHits[i] is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody rec || rec.Removed)
                continue;
            var collider = rec.FindCollider(shape);
            if (collider == null)
                continue;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, c, position))
                results.Add(collider);
        }
        _queryHits.Clear();
        // The tree gives its shapes in the order its history built it (which bodies came and went before); the
        // callers push and pay what is caught in the order given, so it is put in an order of the world as it is:
        // by where each body is, then by the collider's place on its body.
        // (A comparison delegate made once: a sort given a comparer object makes a delegate of it every time.)
        if (results.Count > 1)
            results.Sort(ByPlace);
        return results.Count;
    }

    private static readonly Comparison<Collider> ByPlace = ColliderPlaceOrder.Compare;

    private static class ColliderPlaceOrder
    {
        public static int Compare(Collider? a, Collider? b)
        {
            if (ReferenceEquals(a, b))
                return 0;
            var ra = a?.Body;
            var rb = b?.Body;
            if (ra == null || rb == null)
                return ra == null ? (rb == null ? 0 : -1) : 1;
            if (!ReferenceEquals(ra, rb))
            {
                var pa = ra.Body.Position;
                var pb = rb.Body.Position;
                int c = pa.X.CompareTo(pb.X);
                if (c == 0) c = pa.Y.CompareTo(pb.Y);
                if (c == 0) c = pa.Z.CompareTo(pb.Z);
                if (c != 0)
                    return c;
            }
            return ra.Colliders.IndexOf(a!).CompareTo(rb.Colliders.IndexOf(b!));
        }
    }

    /// <summary>Closest solid (non-trigger) collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        Flush();
        return RaycastInternal(origin, direction, maxDistance, null, out hit);
    }

    internal bool RaycastInternal(Vector3 origin, Vector3 direction, float maxDistance, PhysicsBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f))
            return false;
        var dir = direction / len;
        _rayIgnore = ignore;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.J(), dir.J(), _rayPre, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody rec)
            return false;
        var collider = rec.FindCollider(shape);
        if (collider == null)
            return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.N();
        hit.Distance = lambda;
        hit.Collider = collider;
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody rec || rec == _rayIgnore)
            return false;
        if (!rec.HasTrigger)
            return true;
        var c = rec.FindCollider(shape);
        return c != null && !c.IsTrigger;
    }
}
