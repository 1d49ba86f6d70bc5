/*
 * Turns the named street plans into templates and, when a template is used, into a complete object
 * tree. Register stores a factory per name; the factory calls Build, which takes meshes, boxes and
 * traffic rows from Geometry and adds fresh scene objects for theme, scenery, spawn points, zones
 * and colliders. Geometry makes the costly part once per name and keeps it in a static cache
 * behind a lock, so later builds of a street share it. Register has to run before Streets holds
 * anything.
 */
using Pileup.Protocol.Rules;
using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;
using Pileup.Game.Content.Streets;
using Pileup.Engine.Physics;
using Pileup.Game.Vehicles;
using Pileup.Game.Street;

namespace Pileup.Game.Content;

/// <summary>
/// The street templates, one per cash level, registered under "Streets/&lt;name&gt;". A street is a root
/// tagged "Street" carrying <see cref="StreetTheme"/>, <see cref="StreetPlaces"/> and
/// <see cref="StreetGenerator"/>; its scenery is a handful of merged meshes (lit and emissive).
/// </summary>
public static class StreetTemplates
{
    public const string PathPrefix = "Streets/";

    /// <summary>The places in cash-level order (index 0 is the starter street).</summary>
    public static readonly string[] Names = { "Downtown", "Suburbs", "Harbour", "NightCity", "Desert", "Snow", "NeonStrip" };

    /// <summary>
    /// Empty until Register has run; StreetBuilder checks for that and returns no street.
    /// </summary>
    private static Template[] _streets = Array.Empty<Template>();

    /// <summary>The registered street templates in cash-level order (index = cash level − 1).</summary>
    public static Template[] Streets => _streets;

    /// <summary>
    /// The part of a street that does not depend on a host. Builds of the same name all get the
    /// same instance, so its arrays are to be treated as read-only.
    /// </summary>
    private sealed record Built(Mesh[] Lit, Mesh[] Glow, StaticBox[] Boxes, TrafficLayout.Row[] Rows, StreetPlan Plan);

    private static readonly Dictionary<string, Built> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers the factories in the order of Names, so the index in Streets matches the index
    /// there.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        var list = new Template[Names.Length];
        for (int i = 0; i < Names.Length; i++)
        {
            // The local copy matters: the lambda runs later, and if it captured i instead, each
            // factory would see the loop's final value 7 and index past the seven names.
            string name = Names[i];
            list[i] = templates.Register(PathPrefix + name, h => Build(h, name));
        }
        // Published only when the list is full, so a reader sees the old array or the complete new
        // one.
        _streets = list;
    }

    /// <summary>The plan of a street by name (its palette, layout and dressing).</summary>
    public static StreetPlan Plan(string name) => name switch
    {
        "Downtown" => Places.Downtown(),
        "Suburbs" => Places.Suburbs(),
        "Harbour" => Places.Harbour(),
        "NightCity" => Places.NightCity(),
        "Desert" => Places.Desert(),
        "Snow" => Places.Snow(),
        "NeonStrip" => Places.NeonStrip(),
        _ => throw new KeyNotFoundException("no street " + name),
    };

    /// <summary>
    /// Returns the cached geometry or builds it. The lock is held during the whole build, so a
    /// second caller waits and gets the same result. If the plan is unknown or the dressing throws,
    /// nothing is stored and the next call tries again.
    /// </summary>
    private static Built Geometry(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var b))
                return b;
            var plan = Plan(name);
            var kit = new StreetKit(plan);
            kit.BuildBase();
            // Dressing adds to the same kit as the base, so meshes, boxes and rows may be read out
            // only after both steps.
            plan.Dress(kit);
            b = new Built(kit.Lit.Build(name), kit.Glow.Build(name + " glow"), kit.Boxes.ToArray(), kit.Rows(), plan);
            Cache[name] = b;
            return b;
        }
    }

    /// <summary>Builds the street's object tree.</summary>
    public static SceneObject Build(GameHost host, string name)
    {
        var g = Geometry(name);
        var plan = g.Plan;
        var root = new SceneObject(host, "Street " + name) { Tag = "Street" };

        var theme = root.AddComponent<StreetTheme>();
        theme.Sky = plan.Sky;
        theme.Ambient = plan.Ambient;
        theme.Fog = plan.Fog;
        theme.FogDensity = plan.FogDensity;
        theme.SunColor = plan.SunColor;
        theme.SunIntensity = plan.SunIntensity;

        for (int i = 0; i < g.Lit.Length; i++)
            new SceneObject("Scenery " + i, root).AddComponent<MeshRenderer>().Mesh = g.Lit[i];
        for (int i = 0; i < g.Glow.Length; i++)
        {
            var r = new SceneObject("Glow " + i, root).AddComponent<MeshRenderer>();
            r.Mesh = g.Glow[i];
            r.Emissive = true;
        }

        var places = root.AddComponent<StreetPlaces>();
        places.PlayerSpawn = new SceneObject("Player Spawn", root).At(new Vector3(0, 0, StreetKit.PlayerStartZ));

        var generator = root.AddComponent<StreetGenerator>();
        var spawns = new SceneObject("Car Spawns", root);
        // The six lists match the generator's six spawn fields, so a plan's kit must supply at
        // least six rows.
        var rows = new List<SceneObject>[6];
        for (int r = 0; r < 6; r++)
        {
            var rowObj = new SceneObject("Row " + (r + 1), spawns);
            var row = g.Rows[r];
            var points = new List<SceneObject>();
            int n = 0;
            foreach (float z in TrafficLayout.Places(plan.Shape, row))
            {
                // Numbers start at 1 and the second has two digits: the seventh place of the third
                // row is "Spawn 3.07".
                var p = new SceneObject($"Spawn {r + 1}.{++n:00}", rowObj).At(new Vector3(row.X, 0, z));
                p.Transform.LocalRotation = Rot.Yaw(row.Yaw);
                points.Add(p);
            }
            rows[r] = points;
        }
        generator.spawn1Points = rows[0];
        generator.spawn2Points = rows[1];
        generator.spawn3Points = rows[2];
        generator.spawn4Points = rows[3];
        generator.spawn5Points = rows[4];
        generator.spawn6Points = rows[5];

        var pu = new SceneObject("PowerUp Spawns", root);
        var puPoints = new List<SceneObject>();
        for (int i = 0; i < StreetKit.PowerUpPoints.Length; i++)
            puPoints.Add(new SceneObject("PowerUp " + (i + 1), pu).At(StreetKit.PowerUpPoints[i]));
        generator.powerUpSpawn = puPoints;
        // Runs after the spawn and power-up lists are assigned, so it receives a generator with
        // its points in place.
        PoolBuilder.ConfigureStreet(generator);

        // Zones: the end of the road, both edges, below the world; the crash view past the start.
        float side = plan.FrontLine + 45f;
        // The side zones are 20 wide and centred at -side and side, so a width of 2 * side + 20
        // reaches exactly to their outer faces and leaves no gap at the corners.
        places.DeathZones.Add(Zone(root, "DeathZone End", new Vector3(0, 5, StreetKit.RoadEnd + 12f), new Vector3(2 * side + 20, 60, 20), true));
        places.DeathZones.Add(Zone(root, "DeathZone Left", new Vector3(-side, 5, 110f), new Vector3(20, 60, 420), true));
        places.DeathZones.Add(Zone(root, "DeathZone Right", new Vector3(side, 5, 110f), new Vector3(20, 60, 420), true));
        // Its top lies at -25 + 5 = -20, while the side zones reach down to 5 - 30 = -25, so they
        // overlap and nothing slips between them.
        places.DeathZones.Add(Zone(root, "DeathZone Below", new Vector3(0, -25, 110f), new Vector3(600, 10, 600), true));
        // Spans the road's full width from 10 to 6 units before the traffic starts, and is the one
        // zone here that does not count as deadly.
        places.CrashCameraZone = Zone(root, "CrashCamera Zone", new Vector3(0, 2, StreetKit.TrafficStart - 8f), new Vector3(plan.HalfRoad * 2, 6, 4), false);
        // High over the right-hand parking lane behind the traffic, looking down the street at the pile-up.
        var view = new SceneObject("CrashCamera Point", root).At(new Vector3(plan.HalfRoad - 1.5f, 12f, StreetKit.TrafficStart - 18f));
        // The direction is target minus position, both in the root's space: 12 units down over 24
        // + 18 = 42 units forward.
        view.Transform.LocalRotation = Rot.LookRotation(new Vector3(-1f, 0f, StreetKit.TrafficStart + 24f) - view.Transform.LocalPosition, Vector3.UnitY);
        places.CrashCameraPoint = view;
        view.AddComponent<CrashViewPoint>();

        places.StaticBoxes = g.Boxes;
        AddStaticColliders(root, g.Boxes);
        return root;
    }

    /// <summary>
    /// Size and death flag are each written to two components, so a change to a zone must reach
    /// both. The collider is a trigger and reports contact without blocking.
    /// </summary>
    private static SceneObject Zone(SceneObject root, string name, Vector3 center, Vector3 size, bool death)
    {
        var z = new SceneObject(name, root).At(center);
        var zone = z.AddComponent<StreetZone>();
        zone.Size = size;
        zone.IsEnterOnDeath = death;
        var trigger = z.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        z.AddComponent<CrashThreshold>().isEnterOnDeath = death;
        return z;
    }

    /// <summary>
    /// The street's solid world as static box colliders under "Colliders", one object per box (ground,
    /// pavements, building fronts, containers, the end barrier).
    /// </summary>
    public static void AddStaticColliders(SceneObject root, IReadOnlyList<StaticBox> boxes)
    {
        var parent = new SceneObject("Colliders", root);
        for (int i = 0; i < boxes.Count; i++)
        {
            // Centres are relative to the root, since the parent gets no offset of its own. Boxes
            // that share a name give objects that share one, so a lookup by name is not unique.
            var obj = new SceneObject("Collider " + boxes[i].Name, parent).At(boxes[i].Center);
            obj.AddComponent<BoxCollider>().Size = boxes[i].Size;
        }
    }
}
