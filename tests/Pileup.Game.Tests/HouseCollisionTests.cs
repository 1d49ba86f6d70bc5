using System.Numerics;
using Pileup.Engine.Physics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Content;
using Pileup.Game.Content.Streets;

namespace Pileup.Game.Tests;

/// <summary>Vans thrown at the houses of the streets with gable roofs end on or beside a house, never inside what is drawn of it.</summary>
public sealed class HouseCollisionTests
{
    // Where a van starts (relative to the house's front wall and its middle along the street) and how it is thrown.
    public static TheoryData<string, float, float, Vector3> Throws()
    {
        var data = new TheoryData<string, float, float, Vector3>();
        foreach (var street in new[] { "Suburbs", "Snow" })
        {
            // Dropped onto the roof: the ridge, and half way down each slope.
            foreach (float across in new[] { 0.5f, 0.25f, 0.75f })
                data.Add(street, across, 9f, new Vector3(0, -1, 0));
            // Thrown from the road at the front wall, low and fast, and high enough to meet the eaves.
            data.Add(street, -1f, 1f, new Vector3(40, 8, 0));
            data.Add(street, -1f, 1f, new Vector3(60, 10, 0));
            data.Add(street, -1f, 4f, new Vector3(30, 2, 0));
        }
        return data;
    }

    /// <summary>The highest drawn surface straight above or below (x, z), or null where nothing is drawn.</summary>
    private static float? DrawnTop(IEnumerable<Mesh> meshes, float x, float z)
    {
        float? top = null;
        foreach (var m in meshes)
        {
            var p = m.Positions;
            for (int t = 0; t + 2 < p.Length; t += 3)
            {
                Vector2 a = new(p[t].X, p[t].Z), b = new(p[t + 1].X, p[t + 1].Z), c = new(p[t + 2].X, p[t + 2].Z), q = new(x, z);
                float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
                if (MathF.Abs(d) < 1e-6f)
                    continue;
                float u = ((b.Y - c.Y) * (q.X - c.X) + (c.X - b.X) * (q.Y - c.Y)) / d;
                float v = ((c.Y - a.Y) * (q.X - c.X) + (a.X - c.X) * (q.Y - c.Y)) / d;
                if (u < 0 || v < 0 || u + v > 1)
                    continue;
                float y = u * p[t].Y + v * p[t + 1].Y + (1 - u - v) * p[t + 2].Y;
                top = top is float k ? MathF.Max(k, y) : y;
            }
        }
        return top;
    }

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_thrown_van_never_ends_inside_a_house(string streetName, float across, float height, Vector3 throwVelocity)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pileup-houses-" + Guid.NewGuid().ToString("N"));
        using var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 5 });
        ContentRegistry.RegisterAll(host);
        var street = host.Templates.Instantiate(StreetTemplates.PathPrefix + streetName, Vector3.Zero, Quaternion.Identity);
        host.Frame(1f / 60);
        // A house on the right-hand side, past the traffic's start.
        var house = street.GetComponent<StreetPlaces>()!.StaticBoxes.First(b => b.Name == "House" && b.Center.X > 0 && b.Center.Z > 60);
        var renderers = new List<MeshRenderer>();
        street.GetComponentsInChildren(renderers, includeInactive: true);
        var meshes = renderers.Where(r => r.Mesh != null).Select(r => r.Mesh!).ToList();
        float front = house.Center.X - house.Size.X * 0.5f;
        var start = new Vector3(across < 0 ? 3f : front + house.Size.X * across, height, house.Center.Z);

        var van = host.Templates.Instantiate("Traffic/van", start, Quaternion.Identity);
        var body = van.GetComponent<Rigidbody>()!;
        host.Frame(1f / 60);
        body.IsKinematic = false;
        body.WakeUp();
        body.Velocity = throwVelocity;
        for (int i = 0; i < 360; i++)
            host.Frame(1f / 60);

        var at = body.WorldCenterOfMass;
        bool overHouse = MathF.Abs(at.X - house.Center.X) < house.Size.X * 0.5f + 0.5f && MathF.Abs(at.Z - house.Center.Z) < house.Size.Z * 0.5f;
        float top = overHouse ? DrawnTop(meshes, at.X, at.Z) ?? 0f : 0f;
        Assert.False(overHouse && at.Y < top, $"{streetName}: the van ended at {at}, inside the house drawn up to {top} there");
        Assert.True(at.Y > -1f, $"{streetName}: the van fell through the world to {at}");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
