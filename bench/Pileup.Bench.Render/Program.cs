using System.Numerics;
using Pileup.Desktop;
using Pileup.Engine.UI;
using Pileup.Game.Content;
using Pileup.Game.Street;
using Pileup.Engine.Rendering;
using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;
using Pileup.Game.Content.Streets;

// Renderer benchmark: opens the real window, lays a real street with parked traffic, power-ups, the player's
// car and a top bar of interface, and times frames from several viewpoints. Run it in Release under Xvfb:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Pileup.Bench.Render/bin/Release/net10.0/Pileup.Bench.Render.dll [frames] [street] [shots-dir|-] [WxH]
// A small window (e.g. 320x180) shows how much of a view's time is per vertex rather than per pixel.
// "draw" waits for the GL to finish the frame's picture (so it covers rasterisation); "frame" is the whole
// loop: input, the game's frame, drawing and the buffer swap (uncapped frame rate).
// Last, a chain reaction at the crash view: 24 blasts one after another through the parked traffic, each
// throwing the bodies in reach, while every frame is drawn by the game and then again by raw Raylib-cs calls
// on the same meshes at the same transforms (RawFrame). The last line:
//   chain frame: median X ms, p99 Y ms, raw median Z ms, ratio R
// (X and Y the game's whole frames, Z the raw drawing, R the game's drawing over the raw drawing, medians).
int frames = args.Length > 0 ? int.Parse(args[0]) : 120;
// The harbour (street 3) is the heaviest street; its chain reaction closes the run.
int streetIndex = args.Length > 1 ? int.Parse(args[1]) : 2;
string? shotDir = args.Length > 2 && args[2] != "-" ? args[2] : null;
var size = args.Length > 3 ? args[3].Split('x') : ["1280", "720"];

using var host = new GameHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "pileup-bench-render"), Seed = 5, Headless = false });
host.TargetFrameRate = 0;
ContentRegistry.RegisterAll(host);
using var platform = new DesktopPlatform(host, new DesktopOptions { Title = "Pileup render bench", Sound = false, SyncDrawTiming = true, FixedFrameTime = 1f / 60f, Width = int.Parse(size[0]), Height = int.Parse(size[1]) });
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
        host.Templates.Instantiate(k.VariantPaths[rnd.Next(k.VariantPaths.Count)], p.Position + k.PositioningOffset, p.Rotation);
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
var bar = canvas.Element("Top Bar", new UiRect { Anchor = Anchor.TopCentre, Position = new(0, 40), Size = new(1200, 64) });
bar.Add(new UiImage { Color = new Color(0.08f, 0.1f, 0.14f, 0.7f), CornerRadius = 16 }).BorderWidth = 2;
bar.Element("Cash", new UiRect { Anchor = Anchor.MiddleLeft, Position = new(150, 0), Size = new(280, 56) }, new Label { Text = "$ 12,345", FontSize = 40, Color = new Color(1f, 1f, 1f, 1f) });
var level = bar.Element("Level", new UiRect { Anchor = Anchor.Centre, Size = new(400, 28) });
level.Add(new UiImage { Color = new Color(0.2f, 0.2f, 0.25f, 0.9f), CornerRadius = 14 });
level.Caption(new Label { Text = "Level 7", FontSize = 18, Color = new Color(1f, 1f, 1f, 1f) });
canvas.Button("Crash", new UiRect { Anchor = Anchor.BottomCentre, Position = new(0, -70), Size = new(260, 84) }, new UiImage { Color = new Color(1f, 0.85f, 0.1f, 1f), CornerRadius = 14 }, new Label { Text = "Crash!", FontSize = 28, Color = new Color(0.1f, 0.1f, 0.1f, 1f) });
Measure("traffic+ui");

var view = street.GetComponent<StreetPlaces>()!.CrashCameraPoint!.Transform;
camObj.Transform.SetPositionAndRotation(view.Position, view.Rotation);
host.Templates.Instantiate(EffectTemplates.BigExplosionPath, new Vector3(1.7f, 0.5f, 60f), Quaternion.Identity);
Measure("crash");

Look(new Vector3(-12f, 22f, 90f), new Vector3(4f, 0f, 140f));
Measure("high");

// The chain reaction, set up as a round's start does: the far versions and dent copies made for the street are done, and the copies uploaded.
FarVersionWork.Of(host).Complete();
DentMeshes.Of(host).Complete();
camObj.Transform.SetPositionAndRotation(view.Position, view.Rotation);
var parked = new List<Rigidbody>();
var carObjects = new List<SceneObject>();
host.FindAllWithTag("Car", carObjects);
foreach (var car in carObjects)
    if (car.GetComponent<Rigidbody>() is { } body)
        parked.Add(body);
// Blasts from the crash view's end of the street onwards, the nearest cars first: each catches its neighbours.
var origin = view.Position;
parked.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, origin).CompareTo(Vector3.DistanceSquared(b.Transform.Position, origin)));
const int chainBlasts = 24, blastFramesApart = 6, chainFrameCount = chainBlasts * blastFramesApart + 90;
var caught = new List<Collider>();
var chainFrames = new double[chainFrameCount];
var chainDraws = new double[chainFrameCount];
var rawDraws = new double[chainFrameCount];
var chainTriangles = new int[chainFrameCount];
using var raw = new RawFrame();
int blasts = 0, awakeMax = 0;
for (int i = 0; i < chainFrameCount; i++)
{
    if (i % blastFramesApart == 0 && blasts < chainBlasts && blasts < parked.Count)
    {
        var at = parked[blasts * 2 % parked.Count].Transform.Position;
        host.Templates.Instantiate(blasts % 3 == 0 ? EffectTemplates.BigExplosionPath : EffectTemplates.CarExplosionPath, at, Quaternion.Identity);
        caught.Clear();
        host.Physics.OverlapSphere(at, 9f, caught);
        foreach (var c in caught)
            c.AttachedRigidbody?.AddExplosionForce(16000f, at, 9f, 2.5f, ForceMode.Impulse);
        blasts++;
    }
    platform.Run(1);
    host.SetPaused(false);
    chainFrames[i] = platform.LastFrameMilliseconds;
    chainDraws[i] = platform.LastDrawMilliseconds;
    chainTriangles[i] = platform.WorldTriangles;
    rawDraws[i] = raw.Draw(host, platform.WorldDrawnParts);
    awakeMax = Math.Max(awakeMax, host.Physics.ActiveBodyCount);
    // The picture of the chain at its height: the last blast going off among the smoke of the others; and the
    // first blast in its first frames (its flash and fireball).
    if (shotDir != null && i == chainBlasts * blastFramesApart)
        platform.SaveFrame(Path.Combine(shotDir, "chain.png"), out _);
    if (shotDir != null && i is 1 or 3)
        platform.SaveFrame(Path.Combine(shotDir, $"blast-frame{i + 1}.png"), out _);
}
Array.Sort(chainFrames);
Array.Sort(chainDraws);
Array.Sort(rawDraws);
Array.Sort(chainTriangles);
double median = chainFrames[chainFrameCount / 2], p99 = chainFrames[(int)(chainFrameCount * 0.99)];
Console.WriteLine($"chain: {blasts} blasts on street {streetIndex + 1}, up to {awakeMax} awake bodies, {chainFrameCount} frames; game draw median {chainDraws[chainFrameCount / 2]:F2} ms; triangles median {chainTriangles[chainFrameCount / 2]}, most {chainTriangles[^1]}");
Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
    $"chain frame: median {median:F2} ms, p99 {p99:F2} ms, raw median {rawDraws[chainFrameCount / 2]:F2} ms, ratio {chainDraws[chainFrameCount / 2] / rawDraws[chainFrameCount / 2]:F2}"));
