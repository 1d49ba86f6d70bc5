/*
 * Builds the scenes that the physics tests run in and records the events raised in them.
 * PhysicsScene owns a GameHost: its builders add objects to that host, Steps and Seconds advance
 * it, and Dispose releases it, so tests hold the scene in a using declaration. PhysicsRecorder is
 * added to an object and turns its callbacks into lists that a test reads after stepping.
 */
using System.Numerics;
using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Tests;

/// <summary>Records the physics events raised on its object.</summary>
public sealed class PhysicsRecorder : Component
{
    public readonly List<Contact> Contacts = new();
    public readonly List<Collider> Zones = new();

    /// <summary>
    /// Nothing is filtered or merged here, so a touch reported twice shows up as two entries.
    /// </summary>
    protected internal override void OnContact(in Contact contact) => Contacts.Add(contact);

    protected internal override void OnZoneEnter(Collider other) => Zones.Add(other);
}

/// <summary>A headless host with a few builders for physics scenes; one physics step per frame.</summary>
public sealed class PhysicsScene : IDisposable
{
    public const float Dt = 0.02f;

    public PhysicsScene() => Host = new GameHost(new HostOptions { Seed = 7 });

    public GameHost Host { get; }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++)
            Host.Frame(Dt);
    }

    /// <summary>
    /// Rounding matters because a float division can land just beside a whole number, and a bare
    /// cast would then drop a step; 0.6 s gives 30 steps.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Dt));

    /// <summary>A static slab whose top is at y = 0.</summary>
    public SceneObject Floor(float size = 200f)
    {
        var o = new SceneObject(Host, "Floor");
        // The slab is 1 m thick, so its centre lies half a metre below the top. It gets no
        // Rigidbody, which keeps it static.
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return o;
    }

    public Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, bool gravity = true, string name = "Box")
    {
        var o = new SceneObject(Host, name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    public SceneObject Zone(Vector3 position, Vector3 size)
    {
        var o = new SceneObject(Host, "Zone");
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        // The trigger flag is what makes this a zone: bodies pass through it and raise zone
        // events, not contacts.
        c.IsTrigger = true;
        return o;
    }

    /// <summary>A 1200 kg car body 2 x 1 x 4 with four wheels; front wheels first (left, right), then back.</summary>
    public (Rigidbody Body, WheelCollider[] Wheels) Car(Vector3 position)
    {
        var o = new SceneObject(Host, "Car") { Tag = "Player" };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 0.8f, 4f);
        // With a height of 0.8 around 0.3, the box spans -0.1 to 0.7 relative to the car's origin,
        // which leaves the wheels room below it.
        box.Center = new Vector3(0, 0.3f, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = new Vector3(0, -0.2f, 0);
        var wheels = new WheelCollider[4];
        var spots = new[] { new Vector3(-0.9f, 0, 1.4f), new Vector3(0.9f, 0, 1.4f), new Vector3(-0.9f, 0, -1.4f), new Vector3(0.9f, 0, -1.4f) };
        for (int i = 0; i < 4; i++)
        {
            // Tests steer with wheels 0 and 1 and drive with 2 and 3, so the order of the spots
            // has to stay as it is.
            var w = new SceneObject("Wheel" + i, o).At(spots[i]);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.4f;
            wc.SuspensionDistance = 0.3f;
            wheels[i] = wc;
        }
        return (rb, wheels);
    }

    public void Dispose() => Host.Dispose();
}
