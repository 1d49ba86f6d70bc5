/*
 * Times a bare GameHost, with no window or platform attached, while it ticks a grid of 500
 * spinning objects. Each Spinner turns its own transform, so a frame costs the engine's loop plus
 * a little transform work. The totals are divided by the frame count and printed on one line.
 */
using System.Diagnostics;
using System.Numerics;
using Pileup.Engine;

// Engine loop benchmark: the cost of one headless frame with 500 scene objects that each have a frame tick.
// Run in Release: dotnet run -c Release --project bench/Pileup.Bench [-- frames]
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20_000;
var dir = Path.Combine(Path.GetTempPath(), "pileup-bench-" + Guid.NewGuid().ToString("N"));
using var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 1 });
for (int i = 0; i < 500; i++)
{
    var obj = new SceneObject(host, "Spinner " + i);
    obj.Transform.Position = new Vector3(i % 25, 0, i / 25);
    obj.AddComponent<Spinner>();
}

// Ten simulated seconds run unmeasured, keeping first-call costs such as JIT compilation out of
// the figures.
for (int i = 0; i < 600; i++)
    host.Frame(1f / 60f);

// Set-up garbage is collected now, or it could trigger a collection inside the timed loop.
GC.Collect();
GC.WaitForPendingFinalizers();
long allocBefore = GC.GetAllocatedBytesForCurrentThread();
int gcBefore = GC.CollectionCount(0);
var sw = Stopwatch.StartNew();
for (int i = 0; i < frames; i++)
    host.Frame(1f / 60f);
sw.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

Console.WriteLine($"engine loop: objects=500 frames={frames} us/frame={sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} bytes/frame={(double)allocated / frames:F2} gen0={GC.CollectionCount(0) - gcBefore}");
try
{
    Directory.Delete(dir, true);
}
catch (IOException)
{
}

internal sealed class Spinner : Component
{
    private float _angle;

    protected internal override void Tick()
    {
        _angle += 90f * Time.DeltaTime;
        Transform.LocalRotation = Rot.Yaw(_angle);
    }
}
