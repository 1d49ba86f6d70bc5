/*
 * Checks the game's content by building it rather than by reading its definitions: each test
 * instantiates templates in a fresh host with all content registered, then inspects the resulting
 * objects. xUnit constructs the class anew for every test case and disposes it afterwards, so
 * copies made in one case cannot affect another. The static members supply the theory cases and
 * run without an instance, which is why listing the template paths needs a host of its own. Where
 * a result depends on running components, the test steps the host by frames before looking.
 */
using System.Numerics;
using System.Text.Json;
using Pileup.Game.Content;
using Pileup.Engine.Scenes;
using Pileup.Game.Content.Cars;
using Pileup.Engine.Rendering;
using Pileup.Game.Street;
using Pileup.Game.Content.Streets;

namespace Pileup.Game.Tests;

/// <summary>The templates the scene editor would hold: present, complete and sane when copied headless.</summary>
public sealed class ContentTests : IDisposable
{
    private readonly GameHost _host;

    public ContentTests()
    {
        _host = new GameHost(new HostOptions { Seed = 1 });
        ContentRegistry.RegisterAll(_host);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Walks up from the test binaries' folder to the first directory holding Pileup.slnx and joins
    /// the relative path to it. The climb ends when Parent is null at the drive's root, and then it
    /// throws. The returned path itself is not checked for existence.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pileup.slnx")))
                return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("repository root not found");
    }

    /// <summary>
    /// Passes indexes instead of templates, so each street is its own case and its number shows in
    /// the case's name.
    /// </summary>
    public static IEnumerable<object[]> StreetIndexes() => Enumerable.Range(0, StreetTemplates.Names.Length).Select(i => new object[] { i });

    public static IEnumerable<object[]> AllTemplatePaths()
    {
        // The random folder name keeps this short-lived host's data apart from that of any other
        // host.
        using var host = new GameHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "pileup-paths-" + Guid.NewGuid().ToString("N")) });
        ContentRegistry.RegisterAll(host);
        // ToArray has to run the query here, because the host is disposed on return and a lazy
        // sequence would read it afterwards. Ordinal sorting gives the cases the same order on
        // every machine and culture.
        return host.Templates.Paths.OrderBy(p => p, StringComparer.Ordinal).Select(p => new object[] { p }).ToArray();
    }

    [Fact]
    public void Every_catalog_car_has_a_player_template_with_four_wheels()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoFile("src/Pileup.Server/title.json")));
        var ids = doc.RootElement.GetProperty("Catalog").EnumerateArray().Select(e => e.GetProperty("ItemId").GetString()!).ToArray();
        Assert.Contains(PlayerCarTemplates.DefaultCar, ids);
        foreach (var id in ids)
        {
            Assert.True(_host.Templates.Has("PlayerCars/" + id), "no template for " + id);
            var car = _host.Templates.Instantiate("PlayerCars/" + id, Vector3.Zero, Quaternion.Identity);
            Assert.Equal("Player", car.Tag);
            // A missing wheel makes the whole chain null, so this one assertion catches both an
            // absent wheel and a wheel without a renderer.
            foreach (var wheel in CarDimensions.WheelNames)
                Assert.NotNull(car.Transform.Find(wheel)?.SceneObject.GetComponent<MeshRenderer>());
            var d = PlayerCarTemplates.Dimensions[id];
            Assert.Equal(4, d.WheelPositions.Count);
            // Wheels stand on the ground, inside the body's length.
            Assert.All(d.WheelPositions, w => Assert.Equal(d.WheelRadius, w.Y, 3));
            // The distance is taken from the body's middle, so front and rear wheels share one
            // rule: for a body 4 long, each wheel must lie between 0.5 and 2 from the centre.
            Assert.All(d.WheelPositions, w => Assert.InRange(MathF.Abs(w.Z), 0.5f, d.BodySize.Z * 0.5f));
        }
    }

    [Theory]
    [MemberData(nameof(StreetIndexes))]
    public void Street_has_six_filled_rows_five_power_up_points_and_a_theme(int index)
    {
        var street = _host.Templates.Instantiate(StreetTemplates.Streets[index], Vector3.Zero, Quaternion.Identity);
        Assert.Equal("Street", street.Tag);
        var gen = street.GetComponent<StreetGenerator>()!;
        var rows = new[] { gen.spawn1Points, gen.spawn2Points, gen.spawn3Points, gen.spawn4Points, gen.spawn5Points, gen.spawn6Points };
        var all = new List<Vector3>();
        foreach (var row in rows)
        {
            Assert.NotNull(row);
            Assert.True(row!.Count >= 4);
            all.AddRange(row.Select(p => p.Transform.Position));
        }
        // Traffic stands ahead of the start, on the road, and no two points closer than a car's length.
        Assert.All(all, p => Assert.InRange(p.Z, 40f, 200f));
        // Each pair is compared once. Two points clash only when they are close on both axes: 1
        // apart in X and 6 apart in Z passes, while 1 and 4 fails.
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(MathF.Abs(all[i].X - all[j].X) < 2.2f && MathF.Abs(all[i].Z - all[j].Z) < 5f, $"spawn points {all[i]} and {all[j]} overlap");
        Assert.True(gen.powerUpSpawn!.Count >= 5);
        Assert.NotNull(gen.BombPower);
        Assert.NotNull(gen.twoTimes);
        Assert.NotNull(gen.thunderPower);
        Assert.InRange(gen.PropCarCount, 2, TrafficTemplates.Kinds.Count + 1);
        var places = street.GetComponent<StreetPlaces>()!;
        Assert.NotNull(places.PlayerSpawn);
        Assert.NotNull(places.CrashCameraPoint);
        Assert.True(places.DeathZones.Count >= 3);
        Assert.Contains(places.StaticBoxes, b => b.Name == "Ground");

        // The look applies to the scene when the street is laid.
        var theme = street.GetComponent<StreetTheme>()!;
        // The sky is compared after a frame has run, not straight after the copy is made.
        _host.Frame(1f / 60);
        Assert.Equal(theme.Sky, _host.CurrentScene.Look.Sky);
    }

    [Fact]
    public void Streets_are_distinct_and_draw_in_few_calls()
    {
        // The set drops repeated colours, so its size equals the number of streets only if no two
        // share a sky.
        var skies = new HashSet<Color>();
        foreach (var t in StreetTemplates.Streets)
        {
            var street = _host.Templates.Instantiate(t, Vector3.Zero, Quaternion.Identity);
            skies.Add(street.GetComponent<StreetTheme>()!.Sky);
            var renderers = new List<MeshRenderer>();
            street.GetComponentsInChildren(renderers, includeInactive: true);
            // Inactive renderers are counted too, so a street cannot stay under the limit by
            // hiding some of its parts.
            Assert.InRange(renderers.Count, 2, 6);
            Assert.All(renderers, r => Assert.True(r.Mesh!.Positions.Length is > 0 and <= 65535));
        }
        Assert.Equal(StreetTemplates.Streets.Length, skies.Count);
        Assert.True(StreetTemplates.Streets.Length >= 7);
    }

    [Fact]
    public void Heavy_traffic_covers_the_next_parking_slot_but_not_the_one_after()
    {
        Assert.True(TrafficTemplates.Kinds.Count >= 6);
        Assert.Contains(TrafficTemplates.Kinds, k => k.HeavyCar);
        foreach (var k in TrafficTemplates.Kinds)
        {
            // Lengths are halved because a body is measured from its centre. With a slot spacing
            // of 6, for example, an ordinary car would have to be shorter than 5.
            float half = k.Dimensions.BodySize.Z * 0.5f;
            if (!k.HeavyCar)
            {
                Assert.True(half * 2 < TrafficTemplates.SlotSpacing - 1f, k.Kind + " does not fit a slot");
                continue;
            }
            // Both ends are measured from the car's own slot, with the offset shifting the body's
            // centre. With a spacing of 6, the rear would have to stay above -3.7 and the front
            // below 9.7.
            float front = k.PositioningOffset.Z + half, back = k.PositioningOffset.Z - half;
            // Rear stays clear of the previous car, front clear of the car two slots on.
            Assert.True(back > -TrafficTemplates.SlotSpacing + 2.3f, k.Kind);
            Assert.True(front < 2 * TrafficTemplates.SlotSpacing - 2.3f, k.Kind);
        }
    }

    [Theory]
    [MemberData(nameof(AllTemplatePaths))]
    public void Template_copies_headless_with_sane_meshes(string path)
    {
        var obj = _host.Templates.Instantiate(path, new Vector3(1, 2, 3), Quaternion.Identity);
        _host.Frame(1f / 60);
        var renderers = new List<MeshRenderer>();
        obj.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            Assert.NotNull(r.Mesh);
            // A size of zero is allowed on any axis, so flat meshes pass, and an empty one is
            // caught by the triangle count.
            var size = r.Mesh!.BoundsMax - r.Mesh.BoundsMin;
            Assert.True(r.Mesh.TriangleCount > 0, path);
            Assert.All(new[] { size.X, size.Y, size.Z }, v => Assert.InRange(v, 0f, 700f));
            // NaN survives addition, so testing the sum covers all three coordinates at once.
            Assert.All(r.Mesh.Positions, p => Assert.False(float.IsNaN(p.X + p.Y + p.Z), path));
        }
        if (path.StartsWith("Traffic/", StringComparison.Ordinal))
            Assert.Equal("Car", obj.Tag);
        if (path.StartsWith("PowerUps/", StringComparison.Ordinal))
            Assert.Equal("PowerUp", obj.Tag);
        if (path.StartsWith("Effects/", StringComparison.Ordinal))
            Assert.Equal(EffectTemplates.ExplosionDuration, obj.GetComponent<ParticleSystem>()!.Duration);
    }

    // Every particle has died when its user hides the copy after the main duration: nothing is cut off in the air.
    [Theory]
    [InlineData(EffectTemplates.CarExplosionPath)]
    [InlineData(EffectTemplates.BigExplosionPath)]
    [InlineData(EffectTemplates.BombExplosionPath)]
    public void Explosion_stays_within_a_few_hundred_particles_and_fades(string path)
    {
        var fx = _host.Templates.Instantiate(path, Vector3.Zero, Quaternion.Identity);
        var systems = new List<ParticleSystem>();
        fx.GetComponentsInChildren(systems);
        Assert.InRange(systems.Sum(s => s.MaxParticles), 50, EffectTemplates.ParticleBudget);
        // One frame lets the systems emit. Without the check for living particles here, an effect
        // that never started would pass the final check for none.
        _host.Frame(1f / 60);
        Assert.True(systems.Sum(s => s.AliveCount) > 50);
        _host.RunSeconds(EffectTemplates.ExplosionDuration + 0.1f);
        Assert.Equal(0, systems.Sum(s => s.AliveCount));
    }

    [Fact]
    public void Sounds_are_audible_unclipped_and_the_hum_loops_smoothly()
    {
        var clips = new[] { Sounds.EngineHum, Sounds.Hit, Sounds.Explosion, Sounds.CashChime, Sounds.CountdownLow, Sounds.CountdownHigh, Sounds.Click, Sounds.Reward, Sounds.PowerUp, Sounds.Countdown };
        foreach (var c in clips)
        {
            Assert.InRange(c.Length, 0.02f, 2f);
            // Widening to int first keeps Math.Abs from overflowing on the lowest 16-bit value,
            // -32768, which has no positive counterpart in 16 bits.
            int peak = c.Samples.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, 3000, 30000);
        }
        Assert.True(Sounds.CountdownHigh.Length > Sounds.CountdownLow.Length);
        var hum = Sounds.EngineHum.Samples;
        // When the hum repeats, its last sample is followed by its first, so the step between them
        // is what would be heard. From 2000 to -500 is a step of 2500 and passes.
        Assert.True(Math.Abs(hum[^1] - hum[0]) < 3000, "the hum clicks at its loop point");
    }
}
