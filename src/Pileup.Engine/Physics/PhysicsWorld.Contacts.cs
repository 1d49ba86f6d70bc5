/*
 * Turns the library's begin and end events for contact pairs into one pending contact per touch,
 * for the body that is told of it. A body's Touching dictionary counts its open pairs with each
 * other body, and only the rise from zero to one can add to _contacts, which DispatchEvents reads
 * after the step. OnEndCollide counts back down and removes the key at the last pair, so a later
 * touch is reported afresh.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Pileup.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private void OnBeginCollide(PhysicsBody rec, Arbiter arb)
    {
        var other = arb.Body1 == rec.Body ? arb.Body2 : arb.Body1;
        if (other.Tag is not PhysicsBody orec || orec.Removed || rec.Removed)
            return;
        rec.Touching.TryGetValue(orec, out int n);
        rec.Touching[orec] = n + 1;
        if (n > 0)
            return;
        ref ContactData cd = ref arb.Handle.Data;
        var oc = orec.FindCollider(cd.Key.Key1) ?? orec.FindCollider(cd.Key.Key2);
        if (oc == null)
            return;

        bool selfIsFirst = arb.Body1 == rec.Body;
        var b1 = arb.Body1;
        Vector3 point;
        Vector3 normal;
        uint mask = cd.UsageMask;
        // The lowest contact slot in use is taken: a mask of 6 (binary 0110) skips Contact0 and
        // reads Contact1. RelativePosition1 is an offset from the first body, so b1 is added even
        // when rec is the second.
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

        // Velocity at the contact point is the linear part plus spin cross arm. The Pre values
        // were saved before the library step, so the solver's push is not in them.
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
        if (n <= 1)
            rec.Touching.Remove(orec);
        else
            rec.Touching[orec] = n - 1;
    }
}
