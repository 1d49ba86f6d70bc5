using System.Globalization;
using Pileup.Engine;
using Pileup.Game;
using Pileup.Server;

// Plays rounds headless with the built-in player against the in-process backend and measures allocations.
// After two warm-up rounds, every frame of a running round (from "GO!" to the end) counts, with the bytes
// allocated on every thread of the process (the backend's and the loader's too), and the garbage
// collections are counted from the first measured round's start to the last one's end. "Steady driving"
// frames (main thread) are those of a running round from "GO!" until the first event: a paid contact
// (cash text or blast on screen) or a power-up picked up. Run in Release:
//   dotnet run -c Release --project bench/Pileup.Bench.Round -- [rounds, default 30]
// The last line: "round allocation: B bytes a frame, G collections in N rounds".
const int WarmUpRounds = 2;
int measuredRounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : 30;
int wantRounds = WarmUpRounds + measuredRounds;
string dir = Path.Combine(Path.GetTempPath(), "pileup-bench-round-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
await using var backend = await EmbeddedBackend.StartAsync(Path.Combine(dir, "backend.db"));
using var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 1, Headless = true });
GameApp.Boot(host, new GameOptions { BackendUrl = backend.BaseUrl, Headless = true, Autoplay = true });

var steady = new List<long>();
var inRound = new List<long>();
int goFrame = 0;
var powerUpList = new List<SceneObject>();
int powerUpsAtGo = 0;
int copiesAtGo = -1, copiesInRounds = 0;
bool wasPlaying = false, contactSeen = false;
long allThreadBytes = 0, measuredFrames = 0;
int gcAtStart = -1, gcAtEnd = 0, roundsMeasured = 0;
const int MaxFrames = 60 * 60 * 15;
for (int frame = 0; frame < MaxFrames && (host.TryGet<AutoPlayer>()?.Rounds ?? 0) < wantRounds; frame++)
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
    int roundsDone = host.TryGet<AutoPlayer>()?.Rounds ?? 0;
    bool measured = playing && roundsDone >= WarmUpRounds;
    if (measured && !wasPlaying)
        gcAtStart = gcAtStart < 0 ? TotalCollections() : gcAtStart;
    if (!playing && wasPlaying && roundsDone > WarmUpRounds)
    {
        roundsMeasured = roundsDone - WarmUpRounds;
        gcAtEnd = TotalCollections();
    }
    wasPlaying = playing;

    bool quiet = playing && !contactSeen && Quiet(host) && PowerUps(host) == powerUpsAtGo;
    long everyThread = measured ? GC.GetTotalAllocatedBytes(true) : 0;
    long before = GC.GetAllocatedBytesForCurrentThread();
    host.Frame(1f / 60f);
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    if (measured)
    {
        allThreadBytes += GC.GetTotalAllocatedBytes(true) - everyThread;
        measuredFrames++;
    }
    if (host.Queue.Pending == 0)
        Thread.Yield();

    if (playing)
    {
        inRound.Add(bytes);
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
Console.WriteLine($"objects copied while rounds ran (speech bubbles are made and destroyed, not pooled): {copiesInRounds}");
// The loop ends in the frame the last round is counted; that round's end is the measured span's end.
roundsMeasured = Math.Max(roundsMeasured, (host.TryGet<AutoPlayer>()?.Rounds ?? 0) - WarmUpRounds);
gcAtEnd = Math.Max(gcAtEnd, TotalCollections());
int collections = gcAtStart < 0 ? 0 : gcAtEnd - gcAtStart;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"round allocation: {(measuredFrames > 0 ? allThreadBytes / (double)measuredFrames : 0):F1} bytes a frame, {collections} collections in {roundsMeasured} rounds"));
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

// Every collection, of any generation, counts in generation 0's count.
static int TotalCollections() => GC.CollectionCount(0);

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
