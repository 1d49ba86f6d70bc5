using System.Globalization;
using Pileup.Engine;
using Pileup.Game;
using Pileup.Server;

// Plays rounds headless with the built-in player against the in-process backend and measures the main
// thread's allocations per frame. "Steady driving" frames are those of a running round from "GO!" until the
// first event: a paid contact (cash text or blast on screen) or a power-up picked up. Run in Release:
//   dotnet run -c Release --project bench/Pileup.Bench.Round -- [rounds] [--no-dents]
int wantRounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : 6;
bool dentsOn = !args.Contains("--no-dents");
string dir = Path.Combine(Path.GetTempPath(), "pileup-bench-round-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
await using var backend = await EmbeddedBackend.StartAsync(Path.Combine(dir, "backend.db"));
using var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 1, Headless = true });
host.Prefs.SetInt(PlayOptions.DentsKey, dentsOn ? 1 : 0);
GameApp.Boot(host, new GameOptions { BackendUrl = backend.BaseUrl, Headless = true, Autoplay = true });

var steady = new List<long>();
var inRound = new List<long>();
int goFrame = 0;
var powerUpList = new List<SceneObject>();
int powerUpsAtGo = 0;
int copiesAtGo = -1, copiesInRounds = 0;
bool wasPlaying = false, contactSeen = false;
const int maxFrames = 60 * 60 * 15;
for (int frame = 0; frame < maxFrames && (host.TryGet<AutoPlayer>()?.Rounds ?? 0) < wantRounds; frame++)
{
    var round = host.TryGet<InGameManager>();
    bool playing = round != null && !round.IsDestroyed && round.startedGame && !round.isGameOver;
    if (playing && !wasPlaying)
    {
        copiesAtGo = host.Templates.CopiesMade;
        goFrame = frame;
        powerUpsAtGo = PowerUps(host);
        contactSeen = false;
    }
    if (!playing && wasPlaying && copiesAtGo >= 0)
        copiesInRounds += host.Templates.CopiesMade - copiesAtGo;
    wasPlaying = playing;

    bool quiet = playing && !contactSeen && Quiet(host) && PowerUps(host) == powerUpsAtGo;
    long before = GC.GetAllocatedBytesForCurrentThread();
    host.Frame(1f / 60f);
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    if (host.Queue.Pending == 0)
        Thread.Yield();

    if (playing)
    {
        inRound.Add(bytes);
        if (bytes > 100_000 && Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
            Console.WriteLine($"round frame allocated {bytes} at frame {frame}, {frame - goFrame} after GO");
        if (quiet && Quiet(host) && PowerUps(host) == powerUpsAtGo && (round?.startedGame ?? false))
        {
            steady.Add(bytes);
            if (bytes > 0 && Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
                Console.WriteLine($"steady alloc {bytes} at frame {frame}, {frame - goFrame} after GO");
        }
        else
            contactSeen = true;
    }
}

Console.WriteLine(AutoPlayer.SummaryLine(host));
Report("steady driving", steady);
Report("whole rounds", inRound);
var dentMeter = DentMeter.Of(host);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"dents: {dentMeter.Dents} in {dentMeter.FramesWithDents} frames, {dentMeter.TotalMilliseconds / Math.Max(1, dentMeter.FramesWithDents):F3} ms a frame with dents on average, worst frame {dentMeter.WorstFrameMilliseconds:F3} ms after the first ({dentMeter.FirstFrameMilliseconds:F3} ms, compiling included), {dentMeter.MostInOneFrame} dents in one frame at most, {DentMeter.MaxPerFrame} allowed"));
Console.WriteLine($"objects copied while rounds ran (speech bubbles are made and destroyed, not pooled): {copiesInRounds}");
try
{
    Directory.Delete(dir, true);
}
catch (IOException)
{
}

// Power-ups still waiting with their model shown; a pick-up hides the model, then removes the power-up.
int PowerUps(GameHost h)
{
    powerUpList.Clear();
    h.FindAllWithTag("PowerUp", powerUpList);
    int n = 0;
    foreach (var p in powerUpList)
        if (p.GetComponent<PowerUp>()?.model?.Enabled ?? false)
            n++;
    return n;
}

static bool Quiet(GameHost h)
{
    var pools = h.TryGet<CarPoolingGenerator>();
    if (pools == null)
        return false;
    foreach (var t in pools.PooledPopUp)
        if (t.ActiveSelf)
            return false;
    foreach (var list in pools.pooledExplosions)
        foreach (var e in list)
            if (e.ActiveSelf)
                return false;
    return true;
}

static void Report(string what, List<long> bytes)
{
    if (bytes.Count == 0)
    {
        Console.WriteLine($"{what}: no frames");
        return;
    }
    long total = 0, max = 0;
    int allocating = 0;
    foreach (long b in bytes)
    {
        total += b;
        max = Math.Max(max, b);
        if (b > 0)
            allocating++;
    }
    var sorted = bytes.ToArray();
    Array.Sort(sorted);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what}: {bytes.Count} frames, {total / (double)bytes.Count:F1} bytes a frame on average, median {sorted[sorted.Length / 2]}, max {max}, {allocating} frames allocated"));
}
