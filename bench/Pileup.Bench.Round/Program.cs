using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Pileup.Game;
using Pileup.Game.DevTools;
using Pileup.Game.Street;
using Pileup.Game.Shell;
using Pileup.Game.Backend;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;

// Plays rounds headless with the built-in player and counts the bytes allocated while rounds run, on every
// thread of this process (the game's main thread, and the thread-pool threads that carry backend answers and
// file writes), with the garbage collections that happened meanwhile. The backend runs in a process of its
// own so that its allocations are not the game's. The first rounds warm up (code compiled, pools and lists
// grown to their working size) and are not counted; every frame of each counted round is, from its countdown
// to "game over" (the frames that press Play and end the round are reported apart). The bare loop of the same length, with nothing but the counters read, gives the floor.
// Run in Release:
//   dotnet run -c Release --project bench/Pileup.Bench.Round -- [rounds] [warm-up rounds] [--no-dents]
// BENCH_TRACE=1 prints each counted frame that allocated, with the main thread's share and the methods the
// runtime compiled in it. --no-dents plays with dents off, for comparison.
int wantRounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : 30;
int warmRounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ? w : 2;
bool trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";
bool dentsOn = !args.Contains("--no-dents");
string dir = Path.Combine(Path.GetTempPath(), "pileup-bench-round-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);

using var server = StartBackend(dir, out string backendUrl);
try
{
    Run(backendUrl);
}
finally
{
    try
    {
        server.Kill(entireProcessTree: true);
        server.WaitForExit(5000);
    }
    catch (InvalidOperationException)
    {
    }
    try
    {
        Directory.Delete(dir, true);
    }
    catch (IOException)
    {
    }
}

void Run(string url)
{
    using var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 1, Headless = true });
    host.Prefs.SetInt(PlayOptions.DentsKey, dentsOn ? 1 : 0);
    GameApp.Boot(host, new GameOptions { BackendUrl = url, Headless = true, Autoplay = true });

    int totalRounds = warmRounds + wantRounds;
    long[] frameBytes = new long[60 * 60 * 4 * Math.Max(1, wantRounds)];
    int counted = 0, roundsCounted = 0, roundsStarted = 0, collections = 0;
    long bytesCounted = 0, endBytes = 0, startBytes = 0;
    int endCollections = 0;
    int copiesAtStart = 0, copies = 0;
    bool wasPlaying = false;
    int traced = 0;
    int[] traceFrames = new int[trace ? 100_000 : 0], traceRounds = new int[traceFrames.Length], traceCollections = new int[traceFrames.Length];
    long[] traceBytes = new long[traceFrames.Length];
    long last = GC.GetTotalAllocatedBytes(true);
    long mainLast = GC.GetAllocatedBytesForCurrentThread(), jitLast = System.Runtime.JitInfo.GetCompiledMethodCount(false);
    long[] traceMain = new long[traceFrames.Length], traceCompiled = new long[traceFrames.Length];
    int gcLast = GC.CollectionCount(0);
    const int maxFrames = 60 * 60 * 60;
    // The warm-up runs at the game's own 60 frames a second, as a player's first rounds would: the runtime
    // recompiles hot code in the background a few real seconds after it first runs (tiered compilation), which
    // in play falls in those first rounds; headless frames are far faster than real time, and without the pace
    // that recompiling (and the little it allocates) would land in the counted rounds instead.
    var pace = Stopwatch.StartNew();
    long paced = 0;
    for (int frame = 0; frame < maxFrames && (host.TryGet<AutoPlayer>()?.Rounds ?? 0) < totalRounds; frame++)
    {
        host.Frame(1f / 60f);
        if (roundsStarted <= warmRounds)
        {
            paced++;
            long due = paced * Stopwatch.Frequency / 60;
            while (pace.ElapsedTicks < due)
                Thread.Sleep(1);
        }
        else if (!wasPlaying)
        {
            // Between rounds a player spends seconds in the menu and the countdown, time in which every backend
            // answer asked for there comes in (loopback answers take milliseconds). Headless frames take
            // microseconds, so the menu's frames here wait for answers in flight as a real menu's frames would
            // outlast them; otherwise an answer's handling on a worker would fall into the next round's frames.
            var client = host.TryGet<BackendClient>();
            long waitUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 60;
            while (client != null && client.InFlight > 0 && Stopwatch.GetTimestamp() < waitUntil)
                Thread.Sleep(1);
        }
        else if (host.Queue.Pending == 0)
            Thread.Yield();

        // Everything allocated since the last frame's reading belongs to this frame, whichever thread did it.
        long now = GC.GetTotalAllocatedBytes(true);
        // For the listing: what of it the main thread took, and the methods the runtime compiled meanwhile
        // (its background recompilation allocates on a thread of its own).
        long mainNow = GC.GetAllocatedBytesForCurrentThread();
        long jitNow = System.Runtime.JitInfo.GetCompiledMethodCount(false);
        long mainBytes = mainNow - mainLast, compiled = jitNow - jitLast;
        mainLast = mainNow;
        jitLast = jitNow;
        int gcNow = GC.CollectionCount(0);
        long bytes = now - last;
        int gcs = gcNow - gcLast;
        last = now;
        gcLast = gcNow;

        var round = host.TryGet<InGameManager>();
        // A round runs from its countdown to "game over".
        bool playing = round != null && !round.IsDestroyed && (round.CountingDown || round.startedGame) && !round.isGameOver;
        bool starting = playing && !wasPlaying;
        if (starting)
        {
            roundsStarted++;
            copiesAtStart = host.Templates.CopiesMade;
            // The frame Play was pressed in (the menu's last frame: the countdown set up, waits for the
            // workers' dent copies and far versions) is reported apart, as the round-ending one is.
            if (roundsStarted > warmRounds)
            {
                startBytes += bytes;
                endCollections += gcs;
            }
        }
        if (!playing && wasPlaying && roundsStarted > warmRounds)
        {
            roundsCounted++;
            copies += host.Templates.CopiesMade - copiesAtStart;
        }
        // The frames of the round count; the one that ended it (the payout kept, the end screen built) is
        // reported apart.
        if (!playing && wasPlaying && roundsStarted > warmRounds)
        {
            endBytes += bytes;
            endCollections += gcs;
        }
        if (playing && !starting && roundsStarted > warmRounds && counted < frameBytes.Length)
        {
            frameBytes[counted++] = bytes;
            bytesCounted += bytes;
            collections += gcs;
            // Written to the console after the run: a line written now would be counted in the next frame.
            if (trace && bytes > 0 && traced < traceFrames.Length)
            {
                traceFrames[traced] = frame;
                traceRounds[traced] = roundsStarted;
                traceBytes[traced] = bytes;
                traceMain[traced] = mainBytes;
                traceCompiled[traced] = compiled;
                traceCollections[traced++] = gcs;
            }
        }
        wasPlaying = playing;
    }

    for (int i = 0; i < traced; i++)
        Console.WriteLine($"round {traceRounds[i]}: {traceBytes[i]} bytes at frame {traceFrames[i]}{(traceCollections[i] > 0 ? ", " + traceCollections[i] + " collections" : "")} (main thread {traceMain[i]}, other threads {traceBytes[i] - traceMain[i]}, methods compiled {traceCompiled[i]})");
    Console.WriteLine(AutoPlayer.SummaryLine(host));
    if (roundsCounted < wantRounds)
        Console.WriteLine($"only {roundsCounted} of {wantRounds} rounds finished in the frame budget");

    // The floor: the same number of frames with nothing but the counters read.
    long bareBytes = 0;
    long bareLast = GC.GetTotalAllocatedBytes(true);
    for (int i = 0; i < counted; i++)
    {
        long now = GC.GetTotalAllocatedBytes(true);
        bareBytes += now - bareLast;
        bareLast = now;
    }

    int allocating = 0;
    long max = 0;
    for (int i = 0; i < counted; i++)
        if (frameBytes[i] > 0)
        {
            allocating++;
            max = Math.Max(max, frameBytes[i]);
        }
    double perFrame = counted == 0 ? 0 : bytesCounted / (double)counted;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"counted: {counted} frames in {roundsCounted} rounds after {warmRounds} warm-up rounds, {bytesCounted} bytes, {allocating} frames allocated, the most {max} bytes; {copies} objects copied from templates; bare loop {bareBytes} bytes"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"the frames that started and ended the rounds (not counted above): {startBytes} and {endBytes} bytes, {endCollections} collections"));
    var dents = DentMeter.Of(host);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"dents{(dentsOn ? "" : " (off)")}: {dents.Dents} in {dents.FramesWithDents} frames, {dents.TotalMilliseconds / Math.Max(1, dents.FramesWithDents):F3} ms a frame with dents on average, worst frame {dents.WorstFrameMilliseconds:F3} ms after the first ({dents.FirstFrameMilliseconds:F3} ms, compiling included), {dents.MostInOneFrame} dents in one frame at most, {DentMeter.MaxPerFrame} allowed"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"round allocation: {(bytesCounted == 0 ? "0" : perFrame < 0.0001 ? "0.0001" : perFrame.ToString("0.####", CultureInfo.InvariantCulture))} bytes a frame, {collections} collections in {roundsCounted} rounds"));
}

static Process StartBackend(string dir, out string url)
{
    var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    int port = ((IPEndPoint)listener.LocalEndpoint).Port;
    listener.Stop();
    url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Pileup.Server.exe" : "Pileup.Server");
    // The backend's output goes to a file of its own: reading it through pipes would keep a reader of this
    // process waiting on a worker thread for the whole run, and whatever that reader took would count as the
    // game's. On Windows the output is read as before.
    bool toFile = !OperatingSystem.IsWindows();
    var info = toFile ? new ProcessStartInfo("/bin/sh") : new ProcessStartInfo(exe)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    info.UseShellExecute = false;
    if (toFile)
    {
        // The program and its arguments reach the shell as arguments, never as text it parses.
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("exec \"$0\" \"$@\" >\"$BACKEND_LOG\" 2>&1");
        info.ArgumentList.Add(exe);
        info.Environment["BACKEND_LOG"] = Path.Combine(dir, "backend.log");
    }
    info.ArgumentList.Add("--urls");
    info.ArgumentList.Add(url);
    info.ArgumentList.Add("--db");
    info.ArgumentList.Add(Path.Combine(dir, "backend.db"));
    info.ArgumentList.Add("--sync");
    info.ArgumentList.Add("normal");
    var p = Process.Start(info) ?? throw new InvalidOperationException("the backend did not start");
    if (!toFile)
    {
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }
    using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
    var until = DateTime.UtcNow.AddSeconds(30);
    while (DateTime.UtcNow < until)
    {
        if (p.HasExited)
            throw new InvalidOperationException("the backend stopped at its start, code " + p.ExitCode);
        try
        {
            // Any answer at all means the server listens.
            using var _ = probe.GetAsync(url + "/").GetAwaiter().GetResult();
            return p;
        }
        catch (HttpRequestException)
        {
        }
        catch (TaskCanceledException)
        {
        }
        Thread.Sleep(100);
    }
    p.Kill(entireProcessTree: true);
    throw new InvalidOperationException("the backend did not answer within 30 s");
}
