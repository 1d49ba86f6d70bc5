using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Dynamics;

namespace Pileup.Bench.Micro;

/// <summary>
/// The physics of a street with 150 traffic cars and the player's car driving into them: 300 steps of 0.02 s
/// through the game's loop (host frames with the engine's physics layer), beside bare Jitter2 stepping the same
/// bodies with the inputs the layer handed it in a recorded run (the same simulation). Each iteration starts
/// from a freshly built street that has settled for 100 steps; an operation is the 300 steps.
/// </summary>
[WarmupCount(6)]
[IterationCount(30)]
public class PhysicsStepBenchmarks
{
    private const float Dt = 0.02f;
    private const int Settle = 100;
    public const int Steps = 300;
    private readonly InputLog _log = new();
    private Street.EngineStreet? _engine;
    private World? _world;
    private RigidBody[] _bodies = [];

    // Both paths are warmed up before the recording: the library's code must run at the same JIT tier in the
    // recorded run and in the replays, or a last-place difference turns the pile-up into another crash and
    // the bare run simulates something else.
    [GlobalSetup]
    public void Record()
    {
        var warm = new InputLog();
        Street.RunEngine(Dt, Settle, Steps, false, warm);
        for (int i = 0; i < 3; i++)
        {
            Street.RunEngine(Dt, Settle, Steps, false, null);
            Street.RunBare(Dt, Settle, Steps, false, warm);
        }
        Street.RunEngine(Dt, Settle, Steps, false, _log);
    }

    [IterationSetup(Target = nameof(EngineSteps))]
    public void BuildEngine()
    {
        _engine = Street.BuildEngine(false, null);
        for (int i = 0; i < Settle; i++)
            _engine.Host.Frame(Dt);
        _engine.Go();
        // The street's building garbage is collected here, not in the measured steps.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [IterationCleanup(Target = nameof(EngineSteps))]
    public void DropEngine() => _engine?.Host.Dispose();

    [IterationSetup(Target = nameof(BareSteps))]
    public void BuildBare()
    {
        (_world, _bodies) = Street.BuildBare(Dt);
        for (int i = 0; i < Settle; i++)
            Street.StepBare(_world, _bodies, _log, i, Dt, false);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [IterationCleanup(Target = nameof(BareSteps))]
    public void DropBare() => _world?.Dispose();

    [Benchmark(Description = "engine: 300 host frames with physics")]
    public void EngineSteps()
    {
        var host = _engine!.Host;
        for (int i = 0; i < Steps; i++)
            host.Frame(Dt);
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2: 300 steps")]
    public void BareSteps()
    {
        for (int i = Settle; i < Settle + Steps; i++)
            Street.StepBare(_world!, _bodies, _log, i, Dt, false);
    }
}
