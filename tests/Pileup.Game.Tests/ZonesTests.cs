/*
 * Drives a plain box body through a trigger zone in both directions and checks what that did to
 * the round and the camera. Zone and ThroughAndBack build the scene by hand in a DrivingWorld, so
 * the cases differ in the body's tag and the zone's isEnterOnDeath flag. The last test instead
 * instantiates each registered street template and checks that its own zones carry the right flag.
 */
using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Game.Content;
using Pileup.Engine.Physics;
using Pileup.Game.Vehicles;
using Pileup.Game.Content.Streets;

namespace Pileup.Game.Tests;

public class ZonesTests
{
    private static SceneObject Zone(GameHost host, bool death)
    {
        var z = new SceneObject(host, death ? "Death Zone" : "Crash Camera Zone");
        // With the size set below, the trigger spans z 19 to 21, y 0 to 4 and x -5 to 5.
        z.Transform.Position = new Vector3(0, 2, 20);
        var box = z.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10, 4, 2);
        z.AddComponent<CrashThreshold>().isEnterOnDeath = death;
        return z;
    }

    // A body sent through the zone along +Z and back again: two entries.
    private static void ThroughAndBack(DrivingWorld w, string tag)
    {
        var o = new SceneObject(w.Host, "Body") { Tag = tag };
        o.Transform.Position = new Vector3(0, 2, 14);
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        var body = o.AddComponent<Rigidbody>();
        // Without gravity the body stays at y 2, within the zone's height. Its front starts at z
        // 16 and its rear at 12, so the forward run must cover more than 9 units to clear the zone
        // at 21 and make the way back a second entry.
        body.UseGravity = false;
        w.Steps(1);
        body.Velocity = new Vector3(0, 0, 20);
        w.Steps(40);
        body.Velocity = new Vector3(0, 0, -20);
        w.Steps(40);
    }

    [Theory]
    [InlineData("Car", 0)]
    [InlineData("PowerUp", 0)]
    [InlineData("Player", 2)]   // every entry ends the round again
    public void Death_zone_ends_the_round_only_for_the_players_car(string tag, int gameOvers)
    {
        using var w = new DrivingWorld();
        Zone(w.Host, death: true);
        // Compared as a difference, so deaths already in the profile do not count.
        int deaths = w.Profile.deathCount;
        ThroughAndBack(w, tag);
        Assert.Equal(gameOvers, w.Profile.deathCount - deaths);
        Assert.Equal(gameOvers > 0, w.Round.isGameOver);
    }

    [Theory]
    [InlineData("Car", false)]
    [InlineData("Player", true)]
    public void Crash_camera_zone_switches_the_camera_for_the_players_car(string tag, bool crashView)
    {
        using var w = new DrivingWorld();
        var cam = new SceneObject(w.Host, "Main Camera").AddComponent<CarCameraFollow>();
        Zone(w.Host, death: false);
        ThroughAndBack(w, tag);
        Assert.Equal(crashView, cam.crashed);
        // The player's car sets off this zone too, but only the view may change.
        Assert.False(w.Round.isGameOver);
    }

    [Fact]
    public void Every_street_has_its_zones_and_crash_viewpoint()
    {
        using var w = new DrivingWorld();
        StreetTemplates.Register(w.Host.Templates);
        foreach (var name in StreetTemplates.Names)
        {
            var street = w.Host.Templates.Instantiate(StreetTemplates.PathPrefix + name, Vector3.Zero, Quaternion.Identity);
            var places = street.GetComponent<StreetPlaces>()!;
            Assert.NotEmpty(places.DeathZones);
            foreach (var zone in places.DeathZones)
                Assert.True(zone.GetComponent<CrashThreshold>()!.isEnterOnDeath, name);
            Assert.False(places.CrashCameraZone!.GetComponent<CrashThreshold>()!.isEnterOnDeath);
            Assert.NotNull(places.CrashCameraPoint!.GetComponent<CrashViewPoint>());
            w.Host.Destroy(street);
            w.Frames(1);
        }
    }
}
