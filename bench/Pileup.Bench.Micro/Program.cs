using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// Micro-benchmarks of the engine: one headless frame with 500 ticking objects, and the physics step of a
// street, each beside the bare work it stands for. Run in Release:
//   dotnet run -c Release --project bench/Pileup.Bench.Micro -- [--filter *Loop*] [--job short]
// The benchmarks run in this process (no generated project to build), with the memory diagnoser: its
// Allocated column is the bytes one operation allocates.
var config = DefaultConfig.Instance
    .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance))
    .AddDiagnoser(MemoryDiagnoser.Default)
    .WithOptions(ConfigOptions.DisableOptimizationsValidator);
BenchmarkSwitcher.FromAssembly(typeof(Pileup.Bench.Micro.EngineLoopBenchmarks).Assembly).Run(args.Length > 0 ? args : ["--filter", "*"], config);
