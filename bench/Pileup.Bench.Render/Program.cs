using System.Numerics;
using Pileup.Desktop;
using Pileup.Engine;
using Pileup.Game;

// Renderer benchmark: opens the real window, lays a real street with parked traffic, power-ups, the player's
// car and a top bar of interface, and times frames from several viewpoints. Run it in Release under Xvfb:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Pileup.Bench.Render/bin/Release/net10.0/Pileup.Bench.Render.dll [frames] [street] [shots-dir|-] [WxH]
// A small window (e.g. 320x180) shows how much of a view's time is per vertex rather than per pixel.
// "draw" waits for the GL to finish the frame's picture (so it covers rasterisation); "frame" is the whole
// loop: input, the game's frame, drawing and the buffer swap (uncapped frame rate).
int frames = args.Length > 0 ? int.Parse(args[0]) : 120;
int streetIndex = args.Length > 1 ? int.Parse(args[1]) : 0;
string? shotDir = args.Length > 2 && args[2] != "-" ? args[2] : null;
var size = args.Length > 3 ? args[3].Split('x') : ["1280", "720"];

using var host = new GameHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "pileup-bench-render"), Seed = 5, Headless = false });
host.TargetFrameRate = 0;
ContentRegistry.RegisterAll(host);
using var platform = new DesktopPlatform(host, new DesktopOptions { Title = "Pileup render bench", Sound = false, SyncDrawTiming = true, Width = int.Parse(size[0]), Height = int.Parse(size[1]) });
Console.WriteLine($"renderer: {platform.RendererName}, antialiasing {(platform.Antialiasing ? "on" : "off")}");

var camObj = new SceneObject(host, "Main Camera") { Tag = "MainCamera" };
camObj.AddComponent<Camera>().FieldOfView = 60;
var sun = new SceneObject(host, "Sun");
sun.Transform.Rotation = Rot.Euler(50, 30, 0);
sun.AddComponent<DirectionalLight>();

void Look(Vector3 from, Vector3 at)
{
    camObj.Transform.Position = from;
    camObj.Transform.Rotation = Rot.LookRotation(at - from, Vector3.UnitY);
}

var drawTimes = new double[frames];
var frameTimes = new double[frames];

void Measure(string name)
{
    platform.Run(10);
    host.SetPaused(false);
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        platform.Run(1);
        host.SetPaused(false);
        drawTimes[i] = platform.LastDrawMilliseconds;
        frameTimes[i] = platform.LastFrameMilliseconds;
    }
    double bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)frames;
    Array.Sort(drawTimes);
    Array.Sort(frameTimes);
    Console.WriteLine($"{name,-14} draw median {drawTimes[frames / 2],6:F2} ms (p90 {drawTimes[frames * 9 / 10],6:F2})  frame median {frameTimes[frames / 2],6:F2} ms  draw calls {platform.WorldDrawCalls,3}  triangles {platform.WorldTriangles,6}  bytes/frame {bytes,5:F0}");
    if (shotDir != null)
        platform.SaveFrame(Path.Combine(shotDir, name + ".png"), out _);
}

Look(new Vector3(0, 4.2f, -7f), new Vector3(0, 1.2f, 22f));
Measure("empty");

var street = host.Templates.Instantiate(StreetTemplates.Streets[streetIndex], Vector3.Zero, Quaternion.Identity);
Measure("street");

// Parked traffic along every spawn row, as a round lays it: most places filled, heavy cars taking two.
var kinds = TrafficTemplates.Kinds;
var rnd = new Random(streetIndex);
var rows = street.Transform.Find("Car Spawns")!;
int cars = 0;
for (int r = 0; r < rows.ChildCount; r++)
{
    bool skip = false;
    var row = rows.GetChild(r);
    for (int i = 0; i < row.ChildCount; i++)
    {
        var p = row.GetChild(i);
        if (rnd.NextDouble() < 0.15) continue;
        if (skip) { skip = false; continue; }
        var k = kinds[rnd.Next(rnd.NextDouble() < 0.85 ? 5 : kinds.Count)];
        host.Templates.Instantiate(k.VariantPaths[rnd.Next(k.VariantPaths.Count)], p.Position + k.positioningOffeset, p.Rotation);
        skip = k.HeavyCar;
        cars++;
    }
}
var pu = street.Transform.Find("PowerUp Spawns")!;
host.Templates.Instantiate(PowerUpTemplates.BombPath, pu.GetChild(0).Position, Quaternion.Identity);
host.Templates.Instantiate(PowerUpTemplates.CashPath, pu.GetChild(1).Position, Quaternion.Identity);
host.Templates.Instantiate(PowerUpTemplates.SpeedPath, pu.GetChild(2).Position, Quaternion.Identity);
host.Templates.Instantiate(PowerUpTemplates.SpeedPath, pu.GetChild(3).Position, Quaternion.Identity);
host.Templates.Instantiate("PlayerCars/" + PlayerCarTemplates.ItemIds[0], new Vector3(0, 0, 2), Quaternion.Identity);
Console.WriteLine($"{cars} parked cars");
Measure("traffic-chase");

// A round's interface on top: a top bar with the cash, a level bar and a button.
var canvas = UiFactory.Canvas(host);
var bar = UiFactory.Element(canvas, "Top Bar", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1200, 64));
UiFactory.Image(bar, new Color(0.08f, 0.1f, 0.14f, 0.7f), 16).BorderWidth = 2;
UiFactory.Text(bar, "Cash", "$ 12,345", 40, new Color(1f, 1f, 1f, 1f), new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(280, 56));
var level = UiFactory.Element(bar, "Level", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 28));
UiFactory.Image(level, new Color(0.2f, 0.2f, 0.25f, 0.9f), 14);
UiFactory.Caption(level, "Level 7", 18, new Color(1f, 1f, 1f, 1f));
UiFactory.Button(canvas, "Crash", "Crash!", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(260, 84), new Color(1f, 0.85f, 0.1f, 1f), new Color(0.1f, 0.1f, 0.1f, 1f));
Measure("traffic+ui");

var view = street.GetComponent<StreetPlaces>()!.CrashCameraPoint!.Transform;
camObj.Transform.SetPositionAndRotation(view.Position, view.Rotation);
host.Templates.Instantiate(EffectTemplates.BigExplosionPath, new Vector3(1.7f, 0.5f, 60f), Quaternion.Identity);
Measure("crash");

Look(new Vector3(-12f, 22f, 90f), new Vector3(4f, 0f, 140f));
Measure("high");
