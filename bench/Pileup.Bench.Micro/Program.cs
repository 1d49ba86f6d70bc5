using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// Micro-benchmarks of the engine: one headless frame with 500 ticking objects, and the physics step of a
// street, each beside the bare work it stands for. Run in Release:
//   dotnet run -c Release --project bench/Pileup.Bench.Micro -- [--filter *EngineLoop*]
// The benchmarks run in this process (no generated project to build), with the memory diagnoser: its
// Allocated column is the bytes one operation allocates. The last line sums up every benchmark that ran.
var config = DefaultConfig.Instance
    .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance))
    .AddDiagnoser(MemoryDiagnoser.Default)
    .WithOptions(ConfigOptions.DisableOptimizationsValidator);
var summaries = BenchmarkSwitcher.FromAssembly(typeof(Pileup.Bench.Micro.EngineLoopBenchmarks).Assembly)
    .Run(args.Length > 0 ? args : ["--filter", "*"], config);

var parts = new List<string>();
foreach (var summary in summaries)
{
    foreach (var report in summary.Reports)
    {
        if (report.ResultStatistics == null)
            continue;
        string name = report.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo.Trim('\'');
        long bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1;
        string ratio = "";
        var type = report.BenchmarkCase.Descriptor.Type;
        var baseline = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline && r.BenchmarkCase.Descriptor.Type == type);
        if (baseline?.ResultStatistics is { } b && baseline != report)
            ratio = string.Format(CultureInfo.InvariantCulture, ", {0:F2} times the bare work", report.ResultStatistics.Median / b.Median);
        parts.Add(string.Format(CultureInfo.InvariantCulture, "{0}: median {1:F1} us, {2} bytes allocated{3}",
            name, report.ResultStatistics.Median / 1000.0, bytes, ratio));
    }
}
Console.WriteLine("micro: " + (parts.Count > 0 ? string.Join("; ", parts) : "no benchmark ran"));
