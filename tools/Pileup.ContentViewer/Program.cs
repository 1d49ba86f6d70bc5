/*
 * Builds each scene out of content templates in a live game host, runs a few frames of it and
 * writes the result as a PNG. Every layout goes through the same steps: Clear removes the last
 * scene, Put adds objects, Look aims the one shared camera and Shot runs frames and saves. The
 * `placed` list ties these together, since Clear destroys only what is in it; a street
 * instantiated directly has to be added by hand or it would stay in later scenes. The streets pass
 * comes first, then the car, power-up and explosion shots.
 */
using System.Numerics;
using Pileup.Desktop;
using Pileup.Game.Content;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;
using Pileup.Game.Content.Streets;

// Content viewer: lays out each street with traffic, the player's car, power-ups and an explosion in a
// real window and saves screenshots, so the look of the content can be checked by eye.
//   Pileup.ContentViewer OUTDIR [streets|cars|all] [street index ...]
string outDir = args.Length > 0 ? args[0] : "content-shots";
string what = args.Length > 1 ? args[1] : "all";
// Indices start at the third argument, so the mode must be given before them. An empty set means
// every street; an index with no street matches nothing, and text that is not a whole number
// throws.
var only = args.Skip(2).Select(int.Parse).ToHashSet();
Directory.CreateDirectory(outDir);

using var host = new GameHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "pileup-viewer"), Seed = 5, Headless = false });
ContentRegistry.RegisterAll(host);
using var platform = new DesktopPlatform(host, new DesktopOptions { Title = "Pileup content", Sound = false, SyncDrawTiming = true });

var camObj = new SceneObject(host, "Main Camera") { Tag = "MainCamera" };
var camera = camObj.AddComponent<Camera>();
camera.FieldOfView = 60;
var sun = new SceneObject(host, "Sun");
sun.Transform.Rotation = Rot.Euler(50, 30, 0);
sun.AddComponent<DirectionalLight>();

var placed = new List<SceneObject>();

void Clear()
{
    // The list keeps its references while frames run, so an object may already be destroyed by the
    // time it is reached here.
    foreach (var o in placed)
        if (!o.IsDestroyed)
            host.Destroy(o);
    placed.Clear();
    host.Frame(1f / 60);
}

SceneObject Put(string path, Vector3 pos, Quaternion rot)
{
    var o = host.Templates.Instantiate(path, pos, rot);
    placed.Add(o);
    return o;
}

// The two points must differ, and not lie one straight above the other, for the direction and the
// Y axis to define a rotation.
void Look(Vector3 from, Vector3 at)
{
    camObj.Transform.Position = from;
    camObj.Transform.Rotation = Rot.LookRotation(at - from, Vector3.UnitY);
}

// The scene advances by `frames` before the save and is not reset afterwards, so successive shots
// show the same scene growing older.
void Shot(string name, int frames = 3)
{
    platform.Run(frames);
    host.SetPaused(false);
    var path = Path.Combine(outDir, name + ".png");
    platform.SaveFrame(path, out _);
    Console.WriteLine($"{name}: draw calls {platform.WorldDrawCalls}, triangles {platform.WorldTriangles}, {platform.LastDrawMilliseconds:F1} ms");
}

var kinds = TrafficTemplates.Kinds;
if (what is "streets" or "all")
{
    for (int s = 0; s < StreetTemplates.Streets.Length; s++)
    {
        if (only.Count > 0 && !only.Contains(s))
            continue;
        Clear();
        var street = host.Templates.Instantiate(StreetTemplates.Streets[s], Vector3.Zero, Quaternion.Identity);
        placed.Add(street);
        var renderers = new List<MeshRenderer>();
        street.GetComponentsInChildren(renderers);
        Console.WriteLine($"street {s} {StreetTemplates.Names[s]}: {renderers.Count} renderers, {renderers.Sum(r => r.Mesh!.TriangleCount)} triangles");
        // Seeding with the street index gives a street the same traffic whether it is shot alone
        // or among the others.
        var rnd = new Random(s);
        var rows = street.Transform.Find("Car Spawns")!;
        for (int r = 0; r < rows.ChildCount; r++)
        {
            // Set by a heavy car to leave a later spawn point in its row empty; starting afresh
            // per row keeps it from reaching into the next.
            bool skip = false;
            var row = rows.GetChild(r);
            for (int i = 0; i < row.ChildCount; i++)
            {
                var p = row.GetChild(i);
                if (rnd.NextDouble() < 0.15) continue;
                if (skip) { skip = false; continue; }
                // 85% of picks come from the first five kinds, the rest from all of them, so at
                // least five must exist. With ten kinds, each of the first five has 0.85/5 +
                // 0.15/10 = 18.5%, each other 1.5%.
                var k = kinds[rnd.Next(rnd.NextDouble() < 0.85 ? 5 : kinds.Count)];
                var pos = p.Position + k.PositioningOffset;
                Put(k.VariantPaths[rnd.Next(k.VariantPaths.Count)], pos, p.Rotation);
                skip = k.HeavyCar;
            }
        }
        var pu = street.Transform.Find("PowerUp Spawns")!;
        Put(PowerUpTemplates.BombPath, pu.GetChild(0).Position, Quaternion.Identity);
        Put(PowerUpTemplates.CashPath, pu.GetChild(1).Position, Quaternion.Identity);
        Put(PowerUpTemplates.SpeedPath, pu.GetChild(2).Position, Quaternion.Identity);
        Put(PowerUpTemplates.SpeedPath, pu.GetChild(3).Position, Quaternion.Identity);
        Put("PlayerCars/" + PlayerCarTemplates.ItemIds[s % PlayerCarTemplates.ItemIds.Length], new Vector3(0, 0, 2), Quaternion.Identity);

        Look(new Vector3(0, 4.2f, -7f), new Vector3(0, 1.2f, 22f));
        Shot($"street{s}-chase", 4);
        var places = street.GetComponent<StreetPlaces>()!;
        var view = places.CrashCameraPoint!.Transform;
        camObj.Transform.SetPositionAndRotation(view.Position, view.Rotation);
        // Added after the chase shot, so the blast shows only in the crash view, 10 frames on, and
        // the high view, 12 frames on.
        Put(EffectTemplates.BigExplosionPath, new Vector3(1.7f, 0.5f, 60f), Quaternion.Identity);
        Shot($"street{s}-crash", 10);
        Look(new Vector3(-12f, 22f, 90f), new Vector3(4f, 0f, 140f));
        Shot($"street{s}-high", 2);
    }
}
if (what is "cars" or "all")
{
    Clear();
    placed.Add(host.Templates.Instantiate(StreetTemplates.Streets[0], Vector3.Zero, Quaternion.Identity));
    var ids = PlayerCarTemplates.ItemIds;
    // Rows of five: car 7 has column 2 and row 1, so it stands at x = -7.5 + 2 * 3.7 = -0.1, z =
    // 17.
    for (int i = 0; i < ids.Length; i++)
        Put("PlayerCars/" + ids[i], new Vector3(-7.5f + (i % 5) * 3.7f, 0, 10f + (i / 5) * 7f), Rot.Yaw(200));
    Look(new Vector3(3f, 4.5f, 26f), new Vector3(0, 0.5f, 12f));
    Shot("cars-player", 3);
    Clear();
    placed.Add(host.Templates.Instantiate(StreetTemplates.Streets[0], Vector3.Zero, Quaternion.Identity));
    // Left edge of the next car, not its centre. A body 2 wide is centred at -7 and moves the edge
    // to -5.2, leaving a gap of 0.8 whatever the widths.
    float x = -8f;
    foreach (var k in kinds)
    {
        Put(k.Path, new Vector3(x + k.Dimensions.BodySize.X * 0.5f, 0, 14f), Rot.Yaw(200));
        x += k.Dimensions.BodySize.X + 0.8f;
    }
    Look(new Vector3(0f, 5f, 27f), new Vector3(0, 1f, 13f));
    Shot("cars-traffic", 3);
    Clear();
    placed.Add(host.Templates.Instantiate(StreetTemplates.Streets[3], Vector3.Zero, Quaternion.Identity));
    Put(PowerUpTemplates.BombPath, new Vector3(-2.5f, 0, 8), Quaternion.Identity);
    Put(PowerUpTemplates.CashPath, new Vector3(0, 0, 8), Quaternion.Identity);
    Put(PowerUpTemplates.SpeedPath, new Vector3(2.5f, 0, 8), Quaternion.Identity);
    Look(new Vector3(0f, 2.5f, 2f), new Vector3(0, 1f, 8f));
    Shot("powerups", 20);
    Put(EffectTemplates.CarExplosionPath, new Vector3(0, 0.5f, 16), Quaternion.Identity);
    Look(new Vector3(0f, 3f, 4f), new Vector3(0, 2f, 16f));
    Shot("explosion-early", 6);
    // Follows on from the early shot, so the explosion is 6 + 40 = 46 frames old here.
    Shot("explosion-late", 40);
}
