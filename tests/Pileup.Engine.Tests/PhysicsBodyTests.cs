/*
 * Runs rigid bodies through the engine's physics and checks their motion against values worked out
 * by hand. Each test builds its own `PhysicsScene`, adds boxes, advances it in fixed steps of
 * `PhysicsScene.Dt` with `Steps` or `Seconds`, and reads the result from the body or its
 * transform. Many tests run one step before they act, so that the body is already simulated when a
 * force or velocity is applied. What is asserted before the next step shows which changes act at
 * once and which wait for it.
 */
using System.Numerics;
using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Tests;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other.
/// </summary>
[Collection("Physics")]
public class PhysicsBodyTests
{
    [Fact]
    public void Box_falls_and_rests_on_static_floor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box(new Vector3(0, 4f, 0), Vector3.One, mass: 50f);
        s.Seconds(0.5f);
        Assert.True(box.Transform.Position.Y < 3.5f, "the box falls");
        s.Seconds(3f);
        // A unit box at rest has its centre half a metre above the floor; the range leaves room
        // for slight sinking.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f);
        // The absolute value is needed because q and -q are the same rotation. A dot product of
        // 0.999 allows about 5 degrees of tilt.
        Assert.True(MathF.Abs(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity)) > 0.999f);
    }

    // The room is given through the library's internal fields: a library version that renames one fails here
    // instead of quietly letting its collections grow in play again.
    [Fact]
    public void New_library_bodies_start_with_pile_up_room()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box(new Vector3(0, 4f, 0), Vector3.One);
        s.Steps(1);
        var (island, contacts, connections) = LibraryCollections.Capacities(box.Record!.Body);
        Assert.True(island >= LibraryCollections.IslandBodies, $"island room {island}");
        Assert.True(contacts >= LibraryCollections.BodyContacts, $"contact room {contacts}");
        Assert.True(connections >= LibraryCollections.BodyConnections, $"connection room {connections}");
        // The library's per-thread scratch for splitting islands and walking its tree, on the stepping thread.
        int scratch = LibraryCollections.ThreadScratchRoom();
        // The single figure returned is held against the smaller of the two limits.
        Assert.True(scratch >= Math.Min(LibraryCollections.SearchBodies, LibraryCollections.TreeStack), $"scratch room {scratch}");
        Assert.True(s.Host.Physics.LibraryTreeRoom >= LibraryCollections.TreeNodes, $"tree room {s.Host.Physics.LibraryTreeRoom}");
    }

    // Continuous modes act over the next step; instant modes change the velocity at once.
    [Theory]
    [InlineData(ForceMode.Force, 100f, 2f, 0f, 1f)]          // 100 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 100f, 2f, 0f, 2f)]   // 100 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 100f, 2f, 50f, 50f)]      // 100 N s on 2 kg
    [InlineData(ForceMode.VelocityChange, 3f, 2f, 3f, 3f)]
    public void Force_modes(ForceMode mode, float amount, float mass, float speedAtOnce, float speedAfterStep)
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0, 10, 0), Vector3.One, mass, gravity: false);
        s.Steps(1);
        box.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(speedAtOnce, box.Velocity.X, 3);
        s.Steps(1);
        Assert.Equal(speedAfterStep, box.Velocity.X, 3);
        // A second step without a new call shows that a continuous force is used up by one step
        // and not applied again.
        s.Steps(1);
        Assert.Equal(speedAfterStep, box.Velocity.X, 3);
    }

    [Fact]
    public void Force_at_position_and_torque_turn_the_body()
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0, 10, 0), Vector3.One, 1f, gravity: false);
        // Without this, damping could blur the turning that is measured below.
        box.AngularDrag = 0f;
        s.Steps(1);
        // The arm (1, 0, 0) crossed with the impulse (0, 0, 10) gives (0, -10, 0), a turn about
        // negative Y. The linear part is 10 N s on 1 kg, so 10 m/s along Z.
        box.AddForceAtPosition(new Vector3(0, 0, 10f), box.WorldCenterOfMass + Vector3.UnitX, ForceMode.Impulse);
        Assert.Equal(10f, box.Velocity.Z, 3);
        Assert.True(box.AngularVelocity.Y < -1f, "pushing the right side forward turns it left (negative yaw)");
        // Clears the negative spin, so that a positive value afterwards can come from the torque
        // alone.
        box.AngularVelocity = Vector3.Zero;
        box.AddTorque(new Vector3(0, 1f, 0));
        s.Steps(1);
        Assert.True(box.AngularVelocity.Y > 0f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(5f, 0f)]
    [InlineData(0f, 2f)]
    public void Drag_is_per_second(float drag, float angularDrag)
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0, 10, 0), Vector3.One, 3f, gravity: false);
        box.Drag = drag;
        box.AngularDrag = angularDrag;
        s.Steps(1);
        // The speeds are set after the first step, so exactly 25 damped steps lie between them and
        // the check.
        box.Velocity = new Vector3(10, 0, 0);
        box.AngularVelocity = new Vector3(0, 2, 0);
        s.Steps(25);
        // Each step divides the speed by 1 + drag × Dt. With a step of 0.02 s and drag 1 that is
        // 1.02, and after 25 steps 10 m/s has become about 6.10; with drag 5 it is about 0.92.
        float factor = MathF.Pow(1f / (1f + drag * PhysicsScene.Dt), 25);
        float angularFactor = MathF.Pow(1f / (1f + angularDrag * PhysicsScene.Dt), 25);
        Assert.Equal(10f * factor, box.Velocity.X, 2);
        Assert.Equal(2f * angularFactor, box.AngularVelocity.Y, 2);
    }

    // Body on the +X side of the centre; impulse mode so the speed shows at once (mass 1).
    [Theory]
    [InlineData(0.001f, 10f, 0f, 100f)]  // at the centre: full force
    [InlineData(5f, 10f, 0f, 50f)]       // half way: half
    [InlineData(10f, 10f, 0f, 0f)]       // at the radius: nothing
    [InlineData(14f, 10f, 0f, 0f)]       // beyond: nothing
    [InlineData(14f, 0f, 0f, 100f)]      // no radius: full force anywhere
    public void Explosion_falls_off_linearly(float distance, float radius, float up, float expectedSpeed)
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(distance, 10, 0), Vector3.One, 1f, gravity: false);
        s.Steps(1);
        // The strength is 100 × (1 - distance / radius), so 5 of 10 gives 50. The distance runs to
        // the body's centre: measured to the near face at 4.5 it would give 55. A radius of 0
        // switches the falloff off instead of dividing by it.
        box.AddExplosionForce(100f, new Vector3(0, 10, 0), radius, up, ForceMode.Impulse);
        Assert.Equal(expectedSpeed, box.Velocity.Length(), 1);
        // At 0.001 from the centre only the speed is checked, not the direction.
        if (expectedSpeed > 0f && distance > 1f)
            Assert.True(box.Velocity.X > 0f, "pushed away from the centre");
    }

    [Fact]
    public void Upward_modifier_lifts_and_continuous_explosion_acts_next_step()
    {
        using var s = new PhysicsScene();
        var flat = s.Box(new Vector3(4, 10, 0), Vector3.One, 1f, gravity: false);
        var lifted = s.Box(new Vector3(0, 10, 4), Vector3.One, 1f, gravity: false);
        s.Steps(1);
        flat.AddExplosionForce(100f, new Vector3(0, 10, 0), 8f, 0f, ForceMode.Impulse);
        // No mode is given, and the default is a continuous one: the velocity is still zero until
        // the next step.
        lifted.AddExplosionForce(100f, new Vector3(0, 10, 0), 8f, 4f);
        Assert.Equal(0f, flat.Velocity.Y, 3);
        Assert.Equal(0f, lifted.Velocity.Length(), 3);
        s.Steps(1);
        // Half the radius away leaves 50 N, which over 0.02 s on 1 kg gives 1 m/s, or about 0.71
        // on each axis at 45 degrees. The falloff uses the true centre; the distance to the
        // lowered one would give only about 0.41.
        Assert.True(lifted.Velocity.Y > 0.5f && lifted.Velocity.Z > 0.5f, "thrown up and away: " + lifted.Velocity);
        Assert.Equal(lifted.Velocity.Y, lifted.Velocity.Z, 2); // centre lowered by 4 at 4 to the side: 45 degrees
    }

    [Fact]
    public void Kinematic_switch_stops_and_releases_the_body()
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0, 10, 0), Vector3.One, 5f);
        s.Seconds(0.5f);
        Assert.True(box.Velocity.Y < -1f);
        box.IsKinematic = true;
        float y = box.Transform.Position.Y;
        // Switching to kinematic drops the falling speed immediately, without waiting for a step.
        Assert.Equal(Vector3.Zero, box.Velocity);
        // This must be ignored, not stored: on 5 kg it would be 200 m/s upward, and the box would
        // rise instead of falling once it is released.
        box.AddForce(Vector3.UnitY * 1000f, ForceMode.Impulse);
        s.Seconds(0.5f);
        Assert.Equal(y, box.Transform.Position.Y, 4);
        box.IsKinematic = false;
        s.Seconds(0.5f);
        Assert.True(box.Transform.Position.Y < y - 0.5f, "falls again");
    }

    [Fact]
    public void Teleport_deactivate_and_reactivate()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box(new Vector3(0, 0.5f, 0), Vector3.One, 5f);
        s.Seconds(1f);
        Assert.Equal(1, s.Host.Physics.BodyCount);

        // Moving the transform by code moves the body.
        box.Transform.Position = new Vector3(20, 3, 0);
        s.Steps(1);
        Assert.Equal(20f, box.Transform.Position.X, 3);
        // Gravity already acts in the step that takes over the new position, so Y is a little
        // below 3.
        Assert.True(box.Transform.Position.Y < 3f);

        // This speed must not survive the deactivation; it is read as zero after the object is
        // active again.
        box.Velocity = new Vector3(5, 0, 0);
        box.SceneObject.SetActive(false);
        // The body leaves the simulation at once, with no step needed.
        Assert.Equal(0, s.Host.Physics.BodyCount);
        box.Transform.Position = new Vector3(-10, 2, 0);
        s.Steps(5);
        // Exact equality holds because no body writes to the transform while the object is
        // inactive.
        Assert.Equal(new Vector3(-10, 2, 0), box.Transform.Position);

        box.SceneObject.SetActive(true);
        Assert.Equal(Vector3.Zero, box.Velocity);
        // This step brings the body back at the place the transform was moved to meanwhile, not
        // where it was switched off.
        s.Steps(1);
        Assert.Equal(1, s.Host.Physics.BodyCount);
        Assert.Equal(-10f, box.Transform.Position.X, 3);
        s.Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Compound_colliders_make_one_body_with_its_centre_of_mass()
    {
        using var s = new PhysicsScene();
        var o = new SceneObject(s.Host, "Compound");
        o.Transform.Position = new Vector3(0, 10, 0);
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        var child = new SceneObject("Part", o).At(new Vector3(2, 0, 0));
        child.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        s.Steps(1);
        Assert.Equal(1, s.Host.Physics.BodyCount);
        // The child's collider belongs to the parent's body and must not also stand as a static
        // one.
        Assert.Equal(0, s.Host.Physics.StaticCount);
        // Two equal boxes at X 0 and X 2 have their common centre at 1, given in the body's own
        // space.
        Assert.Equal(1f, rb.CenterOfMass.X, 3);
        Assert.Equal(1f, rb.WorldCenterOfMass.X, 3);
        rb.CenterOfMass = Vector3.Zero;
        Assert.Equal(0f, rb.WorldCenterOfMass.X, 3);
        s.Steps(1);
        // Moving the centre of mass from 1 to 0 must not shift the object itself; with gravity
        // off, any movement would come from that change.
        Assert.Equal(Vector3.Zero, o.Transform.Position - new Vector3(0, 10, 0));
    }

    [Fact]
    public void A_collider_that_stood_static_before_its_rigid_body_came_joins_the_rigid_body()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var o = new SceneObject(s.Host, "Late body");
        o.Transform.Position = new Vector3(0, 5, 0);
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        // Without a rigid body, the step enters the collider as a static, so the count below
        // includes both it and the floor.
        s.Steps(1);
        int statics = s.Host.Physics.StaticCount;
        o.AddComponent<Rigidbody>();
        s.Seconds(2f);
        // One static fewer shows that the collider was moved over; left behind, it would remain as
        // an obstacle at the starting place.
        Assert.Equal(statics - 1, s.Host.Physics.StaticCount);
        Assert.InRange(o.Transform.Position.Y, 0.45f, 0.52f);
    }
}
