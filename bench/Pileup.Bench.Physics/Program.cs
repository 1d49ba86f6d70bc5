// Physics step of a street: 150 traffic cars at rest in six rows and a four-wheeled player car driving
// into them. Run once through the engine's physics layer inside host frames (the game's loop) and once
// with Jitter2 directly on the same bodies, in one process.
//
// The two runs are the same simulation: a first engine run records, before every library step, the
// state the layer handed to the library (the car's wheel and drive impulses, the wheels' push on the
// cars they roll over, forces, teleports, wake-ups), and the bare run replays exactly that on a library
// world built with the same bodies in the same order. The bench prints the awake counts and final
// positions of both so the sameness is checked, not assumed.
//
// Timing: warm-up rounds, then rounds alternating engine/bare and bare/engine (to cancel drift in the
// machine's load), each round a fresh world; medians over rounds with their spread.

const float dt = 0.02f;
const int settleSteps = 100;
const int measuredSteps = 600;
int rounds = 11;
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--rounds")
        rounds = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
bool multi = args.Contains("--multi");
if (args.Contains("--recording"))
{
    PoseRecordingBench.Run(rounds);
    return;
}

// Warm-up of both paths first: the library's code must run at the same JIT tier in the recorded run
// and in the replays (a tier change can move a result by one unit in the last place, and a pile-up
// turns that into a different crash).
var warmLog = new InputLog();
Street.RunEngine(dt, settleSteps, measuredSteps, multi, warmLog);
for (int i = 0; i < 3; i++)
{
    Street.RunEngine(dt, settleSteps, measuredSteps, multi, null);
    Street.RunBare(dt, settleSteps, measuredSteps, multi, warmLog);
}
var log = new InputLog();
var reference = Street.RunEngine(dt, settleSteps, measuredSteps, multi, log);
var replay = Street.RunBare(dt, settleSteps, measuredSteps, multi, log);

var frame = new List<double>();
var layer = new List<double>();
var library = new List<double>();
var bare = new List<double>();
var ratioLayer = new List<double>();
var ratioFrame = new List<double>();
var engineBytes = new List<double>();
var bareBytes = new List<double>();
float engineRepeat = 0f, bareRepeat = 0f;
for (int round = 0; round < rounds; round++)
{
    Street.Result e, b;
    if (round % 2 == 0)
    {
        e = Street.RunEngine(dt, settleSteps, measuredSteps, multi, null);
        b = Street.RunBare(dt, settleSteps, measuredSteps, multi, log);
    }
    else
    {
        b = Street.RunBare(dt, settleSteps, measuredSteps, multi, log);
        e = Street.RunEngine(dt, settleSteps, measuredSteps, multi, null);
    }
    engineRepeat = MathF.Max(engineRepeat, Street.MaxDeviation(e.Final, reference.Final));
    bareRepeat = MathF.Max(bareRepeat, Street.MaxDeviation(b.Final, reference.Final));
    frame.Add(e.FrameMs);
    layer.Add(e.StepMs);
    library.Add(e.LibraryMs);
    bare.Add(b.StepMs);
    ratioLayer.Add(e.StepMs / b.StepMs);
    ratioFrame.Add(e.FrameMs / b.StepMs);
    engineBytes.Add(e.BytesPerStep);
    bareBytes.Add(b.BytesPerStep);
}

int firstApart = -1;
for (int i = 0; i < reference.PlayerTrace.Length && firstApart < 0; i++)
    if (reference.PlayerTrace[i] != replay.PlayerTrace[i])
        firstApart = i;
int differingSteps = 0;
for (int i = 0; i < reference.Awake.Length; i++)
    if (reference.Awake[i] != replay.Awake[i])
        differingSteps++;
Console.WriteLine($"threads: {(multi ? "multi" : "single")}, {measuredSteps} measured steps of {dt} s after {settleSteps} settling steps, {rounds} interleaved rounds after 3 warm-up rounds");
Console.WriteLine($"same simulation: {log.Inputs.Count} recorded inputs over {log.Steps.Count} steps (max {log.MaxPerStep} bodies in one step); awake bodies per measured step engine {Street.Mean(reference.Awake, settleSteps):F2}, bare {Street.Mean(replay.Awake, settleSteps):F2}; steps with different awake counts: {differingSteps} of {reference.Awake.Length}");
Console.WriteLine($"  final centres of mass of the 151 bodies: max difference engine/bare {Street.MaxDeviation(reference.Final, replay.Final):G3} units, timed rounds against the recorded run: engine {engineRepeat:G3}, bare {bareRepeat:G3}; the player's centre of mass {(firstApart < 0 ? "equal in every step" : $"first differs in step {firstApart}")}; player at z {reference.Final[^1].Z:F2} (engine), {replay.Final[^1].Z:F2} (bare); traffic cars moved: {reference.Moved} (engine), {replay.Moved} (bare)");
Console.WriteLine($"engine, whole host frame per step:  {Stats.Of(frame)}");
Console.WriteLine($"engine, the layer's physics step:   {Stats.Of(layer)}");
Console.WriteLine($"  the library's step inside it:     {Stats.Of(library)}");
Console.WriteLine($"Jitter2 directly (replay + step):   {Stats.Of(bare)}");
Console.WriteLine($"ratio layer step / bare (per round): {Stats.Of(ratioLayer, "F3", "")}");
Console.WriteLine($"ratio host frame / bare (per round): {Stats.Of(ratioFrame, "F3", "")}");
Console.WriteLine($"bytes allocated per step: engine {Stats.Median(engineBytes):F1}, bare {Stats.Median(bareBytes):F1} (medians)");

internal static class Stats
{
    public static double Median(List<double> xs)
    {
        var s = new List<double>(xs);
        s.Sort();
        int n = s.Count;
        return n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) / 2;
    }

    public static string Of(List<double> xs, string format = "F4", string unit = " ms")
    {
        var s = new List<double>(xs);
        s.Sort();
        int n = s.Count;
        return $"median {Median(s).ToString(format)}{unit}  (quartiles {s[n / 4].ToString(format)}..{s[(3 * n) / 4].ToString(format)}, range {s[0].ToString(format)}..{s[n - 1].ToString(format)})";
    }
}
