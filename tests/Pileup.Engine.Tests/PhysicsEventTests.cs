/*
 * Runs small physics scenes for a set simulated time, then checks which contact and zone events
 * were raised and what the overlap and ray queries return. Each test builds its own PhysicsScene
 * and adds a PhysicsRecorder to the objects it watches before the first step, because a recorder
 * holds only what happens after it is attached. The recorders append and are not cleared, so a
 * count covers the test up to that point and a second touch sits at index 1. Distances, speeds and
 * run times are chosen together: changing one means working out the others again.
 */
using System.Numerics;
using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Tests;

[Collection("Physics")]
public class PhysicsEventTests
{
    [Fact]
    public void Landing_raises_one_contact_on_each_side_with_the_impact_velocity()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorEvents = floor.AddComponent<PhysicsRecorder>();
        // The centre at 5.5 with a height of 1 puts the underside at 5, so the box falls 5 m to
        // the floor top at 0.
        var box = s.Box(new Vector3(0, 5.5f, 0), Vector3.One, 10f);
        var boxEvents = box.SceneObject.AddComponent<PhysicsRecorder>();
        s.Seconds(4f);

        var c = Assert.Single(boxEvents.Contacts);
        Assert.Same(floor.GetComponent<BoxCollider>(), c.Other);
        Assert.Same(floor, c.OtherObject);
        // Free fall gives v = sqrt(2gh) = sqrt(98.1), about 9.9 m/s. The band below allows for
        // stepping: one step of 0.02 s alone changes the speed by about 0.2 m/s.
        float impact = MathF.Sqrt(2f * 9.81f * 5f);
        Assert.InRange(-c.RelativeVelocity.Y, impact - 0.6f, impact + 0.3f);
        Assert.True(c.Normal.Y > 0.99f, "normal points from the floor up to the box");
        Assert.InRange(c.Point.Y, -0.3f, 0.1f);

        var f = Assert.Single(floorEvents.Contacts);
        Assert.Same(box.GetComponent<BoxCollider>(), f.Other);
        Assert.Same(box, f.OtherRigidbody);
        // The two sides see the same touch with opposite signs; the last argument is the number of
        // decimals compared.
        Assert.Equal(-c.RelativeVelocity.Y, f.RelativeVelocity.Y, 3);
        Assert.True(f.Normal.Y < -0.99f);
    }

    [Fact]
    public void Head_on_hit_reports_the_closing_speed_once_and_again_after_separating()
    {
        using var s = new PhysicsScene();
        var a = s.Box(new Vector3(-3, 5, 0), new Vector3(1, 1, 1), 1000f, gravity: false, name: "A");
        var b = s.Box(new Vector3(3, 5, 0), new Vector3(1, 1, 1), 1000f, gravity: false, name: "B");
        var ea = a.SceneObject.AddComponent<PhysicsRecorder>();
        var eb = b.SceneObject.AddComponent<PhysicsRecorder>();
        a.Velocity = new Vector3(10, 0, 0);
        b.Velocity = new Vector3(-10, 0, 0);
        // The facing sides start 5 m apart and close at 20 m/s, so they meet after about 0.25 s,
        // well within the run.
        s.Seconds(0.6f);
        var ca = Assert.Single(ea.Contacts);
        var cb = Assert.Single(eb.Contacts);
        Assert.Equal(20f, ca.RelativeVelocity.X, 1);
        Assert.Equal(-20f, cb.RelativeVelocity.X, 1);
        Assert.True(ca.Normal.X < -0.9f && cb.Normal.X > 0.9f);

        // Pull them apart and push them together again: a new touch.
        a.Velocity = new Vector3(-5, 0, 0);
        b.Velocity = new Vector3(5, 0, 0);
        // Parting at 10 m/s for 0.5 s opens 5 m. The approach at 10 m/s for 0.6 s can cover 6 m,
        // enough to touch again.
        s.Seconds(0.5f);
        a.Velocity = new Vector3(5, 0, 0);
        b.Velocity = new Vector3(-5, 0, 0);
        s.Seconds(0.6f);
        Assert.Equal(2, ea.Contacts.Count);
        Assert.Equal(10f, ea.Contacts[1].RelativeVelocity.X, 1);
    }

    [Fact]
    public void Zone_raises_once_per_entry_on_both_sides_and_does_not_block()
    {
        using var s = new PhysicsScene();
        var zone = s.Zone(new Vector3(0, 5, 0), new Vector3(2, 2, 2));
        var zoneEvents = zone.AddComponent<PhysicsRecorder>();
        var box = s.Box(new Vector3(-4, 5, 0), Vector3.One, 1f, gravity: false, name: "Mover");
        var boxEvents = box.SceneObject.AddComponent<PhysicsRecorder>();
        box.Velocity = new Vector3(4, 0, 0);
        // At 4 m/s the box goes from x = -4 to about 4 in 2 s, right across the zone that spans -1
        // to 1.
        s.Seconds(2f);
        Assert.True(box.Transform.Position.X > 3f, "passed through");
        Assert.Equal(4f, box.Velocity.X, 3);
        Assert.Same(box.GetComponent<BoxCollider>(), Assert.Single(zoneEvents.Zones));
        Assert.Same(zone.GetComponent<BoxCollider>(), Assert.Single(boxEvents.Zones));
        Assert.Empty(zoneEvents.Contacts);
        Assert.Empty(boxEvents.Contacts);

        // Sending the box back through the zone must count as a new entry, so both lists grow to
        // two.
        box.Velocity = new Vector3(-4, 0, 0);
        s.Seconds(2f);
        Assert.Equal(2, zoneEvents.Zones.Count);
        Assert.Equal(2, boxEvents.Zones.Count);
    }

    [Fact]
    public void Body_coming_to_rest_inside_a_zone_is_not_reported_again()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Zone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var zoneEvents = zone.AddComponent<PhysicsRecorder>();
        var box = s.Box(new Vector3(0, 3, 0), Vector3.One, 1f);
        // The zone reaches from y = 0 to 2 and the box starts with its underside at 2.5, so it
        // falls in once and comes to rest with its centre near 0.5, still inside.
        s.Seconds(4f);
        Assert.True(box.IsSleeping);
        // An impulse of 1 on a mass of 1 gives 1 m/s upward, which lifts the box by at most 0.05
        // m. It moves again but does not leave the zone, so no second entry is due.
        box.AddForce(Vector3.UnitY * 1f, ForceMode.Impulse);
        s.Seconds(0.2f);
        Assert.Single(zoneEvents.Zones);
    }

    [Fact]
    public void Overlap_sphere_finds_every_collider_in_reach_and_none_outside()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor(20f);
        var near = s.Box(new Vector3(3, 0.5f, 0), Vector3.One, name: "Near");
        var edge = s.Box(new Vector3(0, 0.5f, 5.4f), Vector3.One, name: "Edge"); // face at 4.9
        var far = s.Box(new Vector3(0, 0.5f, 5.6f), Vector3.One, name: "Far");   // face at 5.1
        var compound = s.Box(new Vector3(-3, 0.5f, 0), Vector3.One, name: "Compound");
        var part = new SceneObject("Part", compound.SceneObject).At(new Vector3(-1.5f, 0, 0));
        // The child has a collider but gets no Rigidbody of its own, and the query must still list
        // it separately from its parent.
        part.AddComponent<BoxCollider>();
        var zone = s.Zone(new Vector3(0, 1, -4f), Vector3.One);
        var sleeper = s.Box(new Vector3(0, 0.5f, 2f), Vector3.One, name: "Sleeper");
        s.Seconds(3f);
        Assert.True(sleeper.IsSleeping);

        // The list starts with the floor's collider in it. Floor is expected just once below, so
        // the query has to replace the contents and not add to them.
        var results = new List<Collider> { floor.GetComponent<BoxCollider>()! };
        s.Host.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 5f, results);
        // Sorting the names keeps the check independent of the order in which the query finds the
        // colliders.
        var names = results.Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Compound", "Edge", "Floor", "Near", "Part", "Sleeper", "Zone" }, names);

        // A radius of 2 at y = 50 reaches nothing, so the results of the previous query must be
        // gone.
        s.Host.Physics.OverlapSphere(new Vector3(0, 50, 0), 2f, results);
        Assert.Empty(results);
        _ = far;
        _ = edge;
        _ = near;
    }

    [Fact]
    public void Raycast_hits_the_nearest_solid_collider_and_skips_zones()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        s.Zone(new Vector3(0, 2, 0), new Vector3(2, 2, 2));
        // The zone fills y = 1 to 3 above the floor. A ray from y = 10 that stopped at it would
        // report 7, so a distance of 10 shows that it was skipped.
        Assert.True(s.Host.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(10f, hit.Distance, 2);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.99f);
        // Five metres down from y = 10 ends at y = 5, short of the floor.
        Assert.False(s.Host.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5f, out _));
        Assert.False(s.Host.Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, 100f, out _));
    }
}
