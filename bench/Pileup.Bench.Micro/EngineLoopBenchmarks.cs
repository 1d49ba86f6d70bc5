using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pileup.Engine.Scenes;

namespace Pileup.Bench.Micro;

/// <summary>
/// One headless frame of the engine's loop with 500 scene objects that each turn in their frame tick, beside
/// a plain loop doing the same turning on 500 bare rotations.
/// </summary>
public class EngineLoopBenchmarks
{
    private const int Objects = 500;
    private const float FrameTime = 1f / 60f;
    private GameHost _host = null!;
    private string _dir = "";
    private readonly float[] _angles = new float[Objects];
    private readonly Quaternion[] _rotations = new Quaternion[Objects];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pileup-micro-" + Guid.NewGuid().ToString("N"));
        _host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 1 });
        for (int i = 0; i < Objects; i++)
        {
            var obj = new SceneObject(_host, "Spinner " + i);
            obj.Transform.Position = new Vector3(i % 25, 0, i / 25);
            obj.AddComponent<Spinner>();
        }
        // Past the first frames' one-time work (hook lists, pools), as in play.
        for (int i = 0; i < 600; i++)
            _host.Frame(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Description = "engine frame, 500 objects")]
    public void EngineFrame() => _host.Frame(FrameTime);

    [Benchmark(Baseline = true, Description = "bare loop, 500 rotations")]
    public void BareLoop()
    {
        for (int i = 0; i < Objects; i++)
        {
            _angles[i] += 90f * FrameTime;
            _rotations[i] = Rot.Yaw(_angles[i]);
        }
    }
}

/// <summary>Turns its object about the vertical axis at 90 degrees a second.</summary>
internal sealed class Spinner : Component
{
    private float _angle;

    protected override void Tick()
    {
        _angle += 90f * SceneObject.Host.Clock.DeltaTime;
        Transform.LocalRotation = Rot.Yaw(_angle);
    }
}
